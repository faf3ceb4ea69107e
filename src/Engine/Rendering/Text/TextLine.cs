namespace Engine;

/// <summary>A laid-out line: the index of its first character (in the text without markup), its height and its top (y up).</summary>
public readonly record struct TextLine(int StartCharIndex, float Height, float TopY);
