namespace Engine;

/// <summary>Single replaces every loaded scene except the persistent objects; additive adds to what is loaded.</summary>
public enum LoadSceneMode { Single, Additive }
