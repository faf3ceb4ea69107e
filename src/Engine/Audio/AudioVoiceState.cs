namespace Engine.Audio;

public enum AudioVoiceState
{
    /// <summary>Never started, stopped, or played to its end.</summary>
    Stopped,
    Playing,
    Paused,
}
