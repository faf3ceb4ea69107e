namespace Engine.Audio;

/// <summary>
/// A clip made playable: either PCM decoded once into memory (effects) or encoded bytes that every voice
/// decodes as it plays (music). Immutable and shared by all voices playing it.
/// </summary>
public sealed class AudioData
{
    /// <summary>Ogg clips longer than this stream in <see cref="AudioLoadMode.Auto"/>.</summary>
    public const double StreamThresholdSeconds = 10;

    private readonly float[]? _samples;
    private readonly ReadOnlyMemory<byte> _encoded;

    private AudioData(string name, int channels, int sampleRate, long frameCount, float[]? samples, ReadOnlyMemory<byte> encoded)
    {
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = frameCount;
        _samples = samples;
        _encoded = encoded;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public long FrameCount { get; }
    public double LengthSeconds => (double)FrameCount / SampleRate;
    public bool IsStreamed => _samples == null;

    /// <summary>The decoded interleaved PCM; empty for a streamed clip.</summary>
    public ReadOnlyMemory<float> Samples => _samples;

    /// <summary>A new reader from the first frame; each voice gets its own.</summary>
    /// <exception cref="AudioFormatException">The encoded bytes of a streamed clip cannot be read.</exception>
    public IPcmReader OpenReader() =>
        _samples != null ? new ArrayPcmReader(_samples, Channels, SampleRate) : new VorbisPcmReader(_encoded);

    /// <summary>Wraps PCM that is already decoded (generated tones, tests).</summary>
    public static AudioData FromSamples(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(interleaved));
        return new AudioData(name, channels, sampleRate, interleaved.Length / channels, interleaved, default);
    }

    /// <summary>Reads encoded clip bytes (format told by their header unless given). WAV is always held decoded; Ogg follows <paramref name="mode"/>.</summary>
    /// <exception cref="AudioFormatException">Corrupt, truncated or unsupported bytes.</exception>
    public static AudioData Load(string name, ReadOnlyMemory<byte> bytes, AudioFormat? format = null, AudioLoadMode mode = AudioLoadMode.Auto)
    {
        switch (format ?? AudioClip.DetectFormat(bytes.Span))
        {
            case AudioFormat.Wav:
                var pcm = WavDecoder.Decode(bytes.Span, out var channels, out var rate);
                return new AudioData(name, channels, rate, pcm.Length / channels, pcm, default);
            case AudioFormat.Ogg:
                return LoadOgg(name, bytes, mode);
            default:
                throw new AudioFormatException("neither WAV nor Ogg Vorbis data");
        }
    }

    private static AudioData LoadOgg(string name, ReadOnlyMemory<byte> bytes, AudioLoadMode mode)
    {
        using var reader = new VorbisPcmReader(bytes);
        var total = reader.TotalFrames;
        var stream = mode == AudioLoadMode.Stream
            || (mode == AudioLoadMode.Auto && total > StreamThresholdSeconds * reader.SampleRate);
        if (stream)
        {
            // Decode the first packets now so a stream that is corrupt from the start fails here, not in the mixer.
            Span<float> probe = stackalloc float[256 * reader.Channels];
            if (reader.Read(probe) == 0) throw new AudioFormatException("Ogg Vorbis stream without audio");
            return new AudioData(name, reader.Channels, reader.SampleRate, total, null, bytes);
        }

        var samples = DecodeAll(reader, total);
        return new AudioData(name, reader.Channels, reader.SampleRate, samples.Length / reader.Channels, samples, default);
    }

    private static float[] DecodeAll(VorbisPcmReader reader, long expectedFrames)
    {
        var channels = reader.Channels;
        // Sized from the stream's stated length so a well-formed file decodes with no copy; every sample gets written.
        var buffer = GC.AllocateUninitializedArray<float>((int)Math.Clamp(expectedFrames, 1, int.MaxValue / channels - 1) * channels);
        var filled = 0;
        Span<float> probe = stackalloc float[64 * channels];
        while (true)
        {
            if (filled == buffer.Length)
            {
                // Longer than stated: grow only if there is more.
                var extra = reader.Read(probe) * channels;
                if (extra == 0) break;
                Array.Resize(ref buffer, checked(buffer.Length * 2));
                probe[..extra].CopyTo(buffer.AsSpan(filled));
                filled += extra;
                continue;
            }
            var frames = reader.Read(buffer.AsSpan(filled));
            if (frames == 0) break;
            filled += frames * channels;
        }
        if (filled == 0) throw new AudioFormatException("Ogg Vorbis stream without audio");
        if (filled < buffer.Length) Array.Resize(ref buffer, filled);
        return buffer;
    }
}
