namespace Engine;

/// <summary>The bytes are not a bundle this engine can read; the message says why.</summary>
public sealed class BundleFormatException(string message) : Exception(message);
