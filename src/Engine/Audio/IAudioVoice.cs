namespace Engine.Audio;

/// <summary>One playing instance of a clip on an audio device. Used from the main thread only.</summary>
public interface IAudioVoice : IDisposable
{
    AudioData Data { get; }
    AudioVoiceState State { get; }

    /// <summary>Gain in [0, 1].</summary>
    float Volume { get; set; }

    /// <summary>Playback-rate factor, 1 for normal; devices clamp it to what they can do.</summary>
    float Pitch { get; set; }

    bool Loop { get; set; }

    /// <summary>Starts from the first frame, also when already playing or paused.</summary>
    void Play();

    void Pause();

    /// <summary>Continues a paused voice where it stopped; does nothing in another state.</summary>
    void Resume();

    void Stop();
}
