using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>Turns clips into playable data once per clip; a clip that cannot be read is logged once and stays silent.</summary>
public static class AudioClipDecoder
{
    private static readonly ConditionalWeakTable<AudioClip, Decoded> Cache = new();

    /// <summary>The clip's playable data, or null when it cannot be read (logged on the first attempt).</summary>
    public static AudioData? GetData(AudioClip clip) =>
        Cache.GetValue(clip, static c => new Decoded(Decode(c))).Data;

    private static AudioData? Decode(AudioClip clip)
    {
        try { return AudioData.Load(clip.Name, clip.Bytes, clip.Format); }
        catch (AudioFormatException e)
        {
            Logger.LogError($"audio: clip '{clip.Name}' cannot be read and stays silent: {e.Message}");
            return null;
        }
    }

    private sealed record Decoded(AudioData? Data);
}
