namespace Engine.Audio;

/// <summary>How an audio clip's bytes are encoded.</summary>
public enum AudioFormat
{
    /// <summary>Not stated; the decoder looks at the first bytes.</summary>
    Unknown,
    Wav,
    Ogg,
}
