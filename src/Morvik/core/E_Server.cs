namespace morvik;

/// <summary>Which server a build talks to (a scene switch).</summary>
public enum E_Server { Debug = 1, Outside = 2, Inside = 3 }
