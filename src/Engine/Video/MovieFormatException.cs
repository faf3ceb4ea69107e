namespace Engine.Video;

/// <summary>A movie file whose container cannot be read.</summary>
public sealed class MovieFormatException(string message) : Exception(message);
