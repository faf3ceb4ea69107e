namespace Engine.Audio;

/// <summary>Audio bytes that cannot be decoded: corrupt, truncated or an encoding the engine does not read.</summary>
public sealed class AudioFormatException(string message, Exception? inner = null) : Exception(message, inner);
