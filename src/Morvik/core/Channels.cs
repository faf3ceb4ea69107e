namespace morvik;

/// <summary>Distribution channels.</summary>
public enum Channels { eZUNO = 0 }
