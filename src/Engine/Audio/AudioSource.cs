using Engine.Audio;

namespace Engine;

/// <summary>
/// Plays clips from a scene object: one main clip (play, pause, stop, loop) and any number of overlapping one-shot effects.
/// A clip that cannot be decoded, or a device that fails, leaves the source silent; the game goes on.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(IAudioVoice Voice, float Scale)> _oneShots = [];
    private IAudioVoice? _voice;
    private IAudioDevice? _voiceDevice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    /// <summary>The main clip. Assigning stops what the source was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            StopMain();
            _clip = value;
        }
    }

    /// <summary>Gain in [0, 1]; applies at once to everything the source plays.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback-rate factor, 1 for normal; the device clamps it to what it can do.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != null) _voice.Pitch = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    /// <summary>Silences the source without changing its volume or its play state.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>True while the main clip plays (not while paused, not for one-shots).</summary>
    public bool IsPlaying => _voice?.State == AudioVoiceState.Playing;

    public bool IsPaused => _voice?.State == AudioVoiceState.Paused;

    /// <summary>One-shot effects still sounding.</summary>
    public int OneShotsPlaying => _oneShots.Count(s => s.Voice.State == AudioVoiceState.Playing);

    /// <summary>Resumes a paused clip; otherwise starts the clip from its beginning.</summary>
    public void Play()
    {
        if (IsPaused && _voiceDevice == AudioSystem.Device)
        {
            _voice!.Resume();
            return;
        }
        if (_clip == null)
        {
            Logger.LogWarning($"AudioSource '{Name}': play without a clip");
            return;
        }
        if (!CanPlay()) return;
        if (_voice == null || _voiceDevice != AudioSystem.Device)
        {
            StopMain();
            _voice = CreateVoice(_clip);
            _voiceDevice = _voice == null ? null : AudioSystem.Device;
            if (_voice == null) return;
        }
        _voice.Loop = _loop;
        _voice.Pitch = _pitch;
        ApplyVolume();
        _voice.Play();
    }

    public void Pause() => _voice?.Pause();

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _voice?.Stop();
        StopOneShots();
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever the source is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay()) return;
        DisposeFinishedOneShots();
        var voice = CreateVoice(clip);
        if (voice == null) return;
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        voice.Pitch = _pitch;
        voice.Volume = Gain(scale);
        voice.Play();
        _oneShots.Add((voice, scale));
    }

    protected override void OnUpdate() => DisposeFinishedOneShots();

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        StopMain();
        StopOneShots();
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        Logger.LogWarning($"AudioSource '{Name}': cannot play while disabled or inactive");
        return false;
    }

    private static IAudioVoice? CreateVoice(AudioClip clip)
    {
        var data = AudioClipDecoder.GetData(clip);
        if (data == null) return null;
        try { return AudioSystem.Device.CreateVoice(data); }
        catch (AudioFormatException e)
        {
            Logger.LogError($"audio: cannot play clip '{clip.Name}': {e.Message}");
            return null;
        }
    }

    private float Gain(float scale) => _mute ? 0f : _volume * scale;

    private void ApplyVolume()
    {
        if (_voice != null) _voice.Volume = Gain(1f);
        foreach (var (voice, scale) in _oneShots) voice.Volume = Gain(scale);
    }

    private void StopMain()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceDevice = null;
    }

    private void StopOneShots()
    {
        foreach (var (voice, _) in _oneShots) voice.Dispose();
        _oneShots.Clear();
    }

    private void DisposeFinishedOneShots()
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Voice.State != AudioVoiceState.Stopped) continue;
            _oneShots[i].Voice.Dispose();
            _oneShots.RemoveAt(i);
        }
    }
}
