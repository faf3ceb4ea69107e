namespace Engine.Audio;

/// <summary>Whether a clip is decoded once into memory or decoded while it plays.</summary>
public enum AudioLoadMode
{
    /// <summary>Stream Ogg clips longer than <see cref="AudioData.StreamThresholdSeconds"/>, decode the rest once.</summary>
    Auto,
    DecodeOnce,
    Stream,
}
