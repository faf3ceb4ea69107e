namespace Engine.Audio;

/// <summary>
/// Mixes every playing voice into a stereo float buffer, in software, on the main thread. Tests read its
/// <see cref="Meter"/> to see what was actually played; without a sound card it is the silent device.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    public const int OutputChannels = 2;

    private readonly List<HeadlessVoice> _playing = [];
    private float[] _output = [];
    private double _pendingFrames;
    private long _frames;
    private long _audibleFrames;
    private float _peak;

    public HeadlessAudioDevice(int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Gain applied to the whole mix.</summary>
    public float MasterVolume { get; set; } = 1f;

    public int PlayingVoices => _playing.Count;

    public AudioMeter Meter => new(_frames, _audibleFrames, _peak);

    public void ResetMeter() => (_frames, _audibleFrames, _peak) = (0, 0, 0f);

    public IAudioVoice CreateVoice(AudioData data) => new HeadlessVoice(this, data);

    public void Update(float unscaledDeltaTime)
    {
        _pendingFrames += Math.Max(0f, unscaledDeltaTime) * SampleRate;
        var frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        if (frames == 0) return;
        if (_output.Length < frames * OutputChannels) _output = new float[frames * OutputChannels];
        Mix(_output.AsSpan(0, frames * OutputChannels));
    }

    /// <summary>Overwrites <paramref name="output"/> (interleaved stereo) with the next frames of the mix.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / OutputChannels;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            // A voice that reaches its end removes itself from the list.
            _playing[i].MixInto(output, frames, MasterVolume);
        }
        Measure(output, frames);
    }

    private void Measure(ReadOnlySpan<float> output, int frames)
    {
        var peak = _peak;
        for (var f = 0; f < frames; f++)
        {
            var l = Math.Abs(output[2 * f]);
            var r = Math.Abs(output[2 * f + 1]);
            var m = Math.Max(l, r);
            if (m >= AudioMeter.AudibleLevel) _audibleFrames++;
            if (m > peak) peak = m;
        }
        _peak = peak;
        _frames += frames;
    }

    internal void SetPlaying(HeadlessVoice voice, bool playing)
    {
        var index = _playing.IndexOf(voice);
        if (playing && index < 0) _playing.Add(voice);
        else if (!playing && index >= 0) _playing.RemoveAt(index);
    }

    public void Dispose()
    {
        foreach (var voice in _playing.ToArray()) voice.Stop();
    }
}
