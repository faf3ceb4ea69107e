/*
 * Turns a clip's PCM into output samples when the device mixes. Play opens or rewinds the reader,
 * empties the window and puts the voice on the device's playing list; the device then calls
 * MixInto for each block. MixInto has Fill read as many source frames as the block needs,
 * interpolates between neighbours, and lets Discard drop the frames already passed. State changes
 * go through SetState, which keeps the voice's state and the device's list in step.
 */
namespace Engine.Audio;

/// <summary>A voice of the software mixer: pulls source frames through a small window and resamples them linearly.</summary>
internal sealed class HeadlessVoice : IAudioVoice
{
    public const float MinPitch = 1f / 16;
    public const float MaxPitch = 4f;

    private readonly HeadlessAudioDevice _device;
    private IPcmReader? _reader;
    private float[] _window = [];
    private int _windowFrames;
    /// <summary>
    /// Frames dropped from the window since Play. It keeps counting across loops, so it and
    /// _endFrame share one running count that a rewind does not reset.
    /// </summary>
    private long _windowStart;
    // Source frame being played, counted from the first frame in the window.
    private double _position;
    /// <summary>
    /// The running count at which the sound ends; long.MaxValue while no end has been met. Once
    /// Fill sets it, nothing more is read until Play resets it.
    /// </summary>
    private long _endFrame = long.MaxValue;
    private float _volume = 1f;
    private float _pitch = 1f;

    public HeadlessVoice(HeadlessAudioDevice device, AudioData data)
    {
        _device = device;
        Data = data;
    }

    public AudioData Data { get; }
    public AudioVoiceState State { get; private set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public float Pitch
    {
        get => _pitch;
        // The lower bound above zero keeps the mixing step positive, so the position always
        // advances.
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    public void Play()
    {
        try
        {
            // The reader is opened at the first Play and kept after Stop, so a replay only rewinds
            // it.
            if (_reader == null) _reader = Data.OpenReader();
            else _reader.Rewind();
        }
        catch (AudioFormatException e)
        {
            Fail(e);
            return;
        }
        (_windowFrames, _windowStart, _position, _endFrame) = (0, 0, 0, long.MaxValue);
        SetState(AudioVoiceState.Playing);
    }

    public void Pause()
    {
        if (State == AudioVoiceState.Playing) SetState(AudioVoiceState.Paused);
    }

    public void Resume()
    {
        if (State == AudioVoiceState.Paused) SetState(AudioVoiceState.Playing);
    }

    public void Stop() => SetState(AudioVoiceState.Stopped);

    /// <summary>
    /// Stopping first takes the voice off the playing list, so the device does not mix it once its
    /// reader is gone.
    /// </summary>
    public void Dispose()
    {
        Stop();
        _reader?.Dispose();
        _reader = null;
    }

    /// <summary>Adds this voice's next <paramref name="frames"/> output frames to <paramref name="output"/>.</summary>
    public void MixInto(Span<float> output, int frames, float masterGain)
    {
        // Source frames per output frame: a 22050 Hz clip on a 44100 Hz device at pitch 1 gives
        // 0.5. Four output frames from position 0 then need (long)1.5 + 2 = 3 frames in the
        // window.
        var step = (double)Data.SampleRate / _device.SampleRate * _pitch;
        // Interpolation reads one frame past the last position used.
        if (!Fill((long)(_position + (frames - 1) * step) + 2)) return;

        var gain = _volume * masterGain;
        var channels = Data.Channels;
        // A mono clip uses offset 0 for the right side too, so both outputs get the same sample.
        var right = channels > 1 ? 1 : 0;
        // Taken only after Fill, which may replace the array when it grows.
        var window = _window;
        var position = _position;
        // The end relative to the window, like position; while no end is known it is too large to
        // reach.
        var end = _endFrame - _windowStart;
        for (var f = 0; f < frames; f++)
        {
            var index = (long)position;
            // Stopping removes this voice from the list the device is walking, which works because
            // Mix walks it backwards. The rest of the block keeps what other voices added.
            if (index >= end)
            {
                Stop();
                break;
            }
            var frac = (float)(position - index);
            var at = (int)index * channels;
            // The clip's last frame has no successor, so it is interpolated with itself.
            var next = index + 1 < _windowFrames ? at + channels : at;
            var l = window[at] + (window[next] - window[at]) * frac;
            var r = window[at + right] + (window[next + right] - window[at + right]) * frac;
            output[2 * f] += l * gain;
            output[2 * f + 1] += r * gain;
            position += step;
        }
        // The fraction carries over to the next block: 3.5 drops three frames and leaves 0.5. At
        // high pitch the position can pass the window: one output frame at step 4 from 0 drops the
        // two frames held and leaves 2, which the next Fill reads past.
        _position = position - Discard((long)position);
    }

    /// <summary>Reads until the window holds <paramref name="frames"/> frames or the clip ends; false when the voice failed.</summary>
    private bool Fill(long frames)
    {
        var channels = Data.Channels;
        if (_window.Length < frames * channels) Array.Resize(ref _window, (int)frames * channels);
        var rewoundEmpty = false;
        // A read may return fewer frames than asked for, so reading goes on until there are enough
        // or the end is known.
        while (_windowFrames < frames && _endFrame == long.MaxValue)
        {
            int read;
            try { read = _reader!.Read(_window.AsSpan(_windowFrames * channels, (int)(frames - _windowFrames) * channels)); }
            catch (AudioFormatException e)
            {
                // Play what decoded so far, then end.
                Logger.LogError($"audio: clip '{Data.Name}' stops early: {e.Message}");
                _endFrame = _windowStart + _windowFrames;
                break;
            }
            if (read > 0)
            {
                _windowFrames += read;
                rewoundEmpty = false;
                continue;
            }
            // A second empty read straight after a rewind means the clip has no frames; ending
            // here keeps a looping empty clip from spinning for ever.
            if (!Loop || rewoundEmpty)
            {
                _endFrame = _windowStart + _windowFrames;
                break;
            }
            // Frames read after the rewind follow the last ones in the window, so the loop point
            // is interpolated without a gap.
            try { _reader!.Rewind(); }
            catch (AudioFormatException e)
            {
                Fail(e);
                return false;
            }
            rewoundEmpty = true;
        }
        return true;
    }

    /// <summary>Drops the window's frames before <paramref name="firstKept"/>; returns how many went.</summary>
    private int Discard(long firstKept)
    {
        var drop = (int)Math.Min(firstKept, _windowFrames);
        if (drop <= 0) return 0;
        var channels = Data.Channels;
        // Source and target may overlap; a span copy handles that.
        _window.AsSpan(drop * channels, (_windowFrames - drop) * channels).CopyTo(_window);
        _windowFrames -= drop;
        _windowStart += drop;
        return drop;
    }

    private void Fail(AudioFormatException e)
    {
        Logger.LogError($"audio: cannot play clip '{Data.Name}': {e.Message}");
        Stop();
    }

    /// <summary>
    /// The device ignores a repeated request, so setting the same state twice neither adds the
    /// voice twice nor fails.
    /// </summary>
    private void SetState(AudioVoiceState state)
    {
        State = state;
        _device.SetPlaying(this, state == AudioVoiceState.Playing);
    }
}
