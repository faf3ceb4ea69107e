namespace Engine.Audio;

/// <summary>Turns clips into playable data once per clip; a clip that cannot be read is logged once and stays silent.</summary>
public static class AudioClipDecoder
{
    /// <summary>The clip's playable data, or null when it cannot be read (logged on the first attempt).</summary>
    public static AudioData? GetData(AudioClip clip)
    {
        if (clip.DeviceData is Decoded decoded) return decoded.Data;
        var data = Decode(clip);
        clip.DeviceData = new Decoded(data);
        return data;
    }

    private static AudioData? Decode(AudioClip clip)
    {
        try { return AudioData.Load(clip.Name, clip.EncodedBytes, clip.Format); }
        catch (AudioFormatException e)
        {
            Logger.LogError($"audio: clip '{clip.Name}' cannot be read and stays silent: {e.Message}");
            return null;
        }
    }

    private sealed record Decoded(AudioData? Data);
}
