/*
 * Plays a fully decoded clip by passing each call to one sound-card instance, which also holds the
 * playback state.
 */
using Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame.Audio;

/// <summary>A short clip held by the sound card, played through one instance of its effect.</summary>
internal sealed class EffectVoice(AudioData data, SoundEffect effect) : SoundCardLevels, IAudioVoice
{
    private readonly SoundEffectInstance _instance = effect.CreateInstance();

    public AudioData Data => data;

    /// <summary>
    /// A disposed instance reads as stopped, without asking it for its state.
    /// </summary>
    public AudioVoiceState State => _instance.IsDisposed ? AudioVoiceState.Stopped : _instance.State switch
    {
        SoundState.Playing => AudioVoiceState.Playing,
        SoundState.Paused => AudioVoiceState.Paused,
        _ => AudioVoiceState.Stopped,
    };

    protected override SoundEffectInstance Instance => _instance;

    public bool Loop
    {
        get => _instance.IsLooped;
        set => _instance.IsLooped = value;
    }

    public void Play()
    {
        // Stopping first makes a repeated Play restart the clip from its beginning.
        _instance.Stop();
        // At the instance limit the voice just stays stopped, so the caller sees no exception.
        try { _instance.Play(); }
        catch (InstancePlayLimitException)
        {
            Logger.LogWarning($"audio: too many sounds at once, clip '{data.Name}' is skipped");
        }
    }

    public void Pause() => _instance.Pause();

    public void Resume()
    {
        // Without this check, resuming could act on a voice that was never paused.
        if (_instance.State == SoundState.Paused) _instance.Resume();
    }

    public void Stop() => _instance.Stop();

    /// <summary>
    /// Only the instance goes; the effect is cached by the device and shared by other voices of the
    /// clip.
    /// </summary>
    public void Dispose() => _instance.Dispose();
}
