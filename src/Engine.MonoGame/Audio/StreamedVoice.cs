/*
 * Plays a long clip by decoding it piece by piece into a queue on the sound card. Play rewinds the
 * reader, registers the voice with its device and fills the queue; the device then calls Pump on
 * each update. Stop unregisters it, whether called from outside or by Pump at the end of the clip.
 */
using Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame.Audio;

/// <summary>A long clip decoded a few buffers ahead of the sound card, on the main thread, once per frame.</summary>
internal sealed class StreamedVoice : SoundCardLevels, IAudioVoice
{
    // About 370 ms queued at 44.1 kHz: a long frame does not starve the card.
    private const int BufferFrames = 4096;
    /// <summary>
    /// 4 buffers of 4096 frames are 16384 frames, about 0.37 s at 44100 Hz.
    /// </summary>
    private const int QueuedBuffers = 4;

    private readonly MonoGameAudioDevice _device;
    private readonly DynamicSoundEffectInstance _instance;
    private readonly IPcmReader _reader;
    private readonly float[] _decoded;
    private readonly byte[] _pcm;
    /// <summary>
    /// Set when the reader has no more to give; queued buffers may still be playing.
    /// </summary>
    private bool _ended;

    public StreamedVoice(MonoGameAudioDevice device, AudioData data)
    {
        _device = device;
        Data = data;
        _reader = data.OpenReader();
        var channels = PcmConversion.OutputChannels(data.Channels) == 1 ? AudioChannels.Mono : AudioChannels.Stereo;
        _instance = new DynamicSoundEffectInstance(data.SampleRate, channels);
        _decoded = new float[BufferFrames * data.Channels];
        // Two bytes per sample and at most two channels: 16384 bytes for stereo, also when the
        // clip has six channels.
        _pcm = new byte[BufferFrames * PcmConversion.OutputChannels(data.Channels) * 2];
    }

    public AudioData Data { get; }
    public AudioVoiceState State { get; private set; }
    public bool Loop { get; set; }

    protected override SoundEffectInstance Instance => _instance;

    public void Play()
    {
        _instance.Stop();
        try { _reader.Rewind(); }
        catch (AudioFormatException e)
        {
            Logger.LogError($"audio: cannot play clip '{Data.Name}': {e.Message}");
            Stop();
            return;
        }
        _ended = false;
        State = AudioVoiceState.Playing;
        _device.SetStreaming(this, true);
        // Pump does nothing unless State is already Playing, and filling the queue first gives the
        // card sound to start with.
        Pump();
        _instance.Play();
    }

    public void Pause()
    {
        if (State != AudioVoiceState.Playing) return;
        _instance.Pause();
        State = AudioVoiceState.Paused;
    }

    public void Resume()
    {
        if (State != AudioVoiceState.Paused) return;
        _instance.Resume();
        State = AudioVoiceState.Playing;
    }

    public void Stop()
    {
        _instance.Stop();
        State = AudioVoiceState.Stopped;
        _device.SetStreaming(this, false);
    }

    /// <summary>Keeps the card's queue full; ends the voice once the clip has played out.</summary>
    internal void Pump()
    {
        if (State != AudioVoiceState.Playing) return;
        while (!_ended && _instance.PendingBufferCount < QueuedBuffers)
        {
            var frames = Decode();
            if (frames == 0) break;
            var bytes = PcmConversion.ToPcm16(_decoded, Data.Channels, frames, _pcm);
            _instance.SubmitBuffer(_pcm, 0, bytes);
        }
        // The end of decoding is not the end of sound: the voice stops only when the card has used
        // up its queue.
        if (_ended && _instance.PendingBufferCount == 0) Stop();
    }

    /// <summary>
    /// Returns the frames read, or 0 after setting _ended. A looping clip is rewound and read once
    /// more, so an empty one ends instead of spinning forever.
    /// </summary>
    private int Decode()
    {
        try
        {
            var frames = _reader.Read(_decoded);
            if (frames > 0) return frames;
            if (Loop)
            {
                _reader.Rewind();
                frames = _reader.Read(_decoded);
                if (frames > 0) return frames;
            }
        }
        catch (AudioFormatException e)
        {
            Logger.LogError($"audio: clip '{Data.Name}' stops early: {e.Message}");
        }
        _ended = true;
        return 0;
    }

    public void Dispose()
    {
        // Stopping first takes the voice off the device's list, so no later update pumps a
        // disposed instance.
        Stop();
        _instance.Dispose();
        _reader.Dispose();
    }
}
