namespace Engine.Audio;

/// <summary>The backend that sounds voices: the window's sound card or the headless mixer.</summary>
public interface IAudioDevice : IDisposable
{
    /// <exception cref="AudioFormatException">A streamed clip's bytes cannot be read.</exception>
    IAudioVoice CreateVoice(AudioData data);

    /// <summary>Advances playback by one frame's real time; called by the frame loop on the main thread.</summary>
    void Update(float unscaledDeltaTime);
}
