/*
 * Times two kinds of audio work: decoding an Ogg Vorbis file, and mixing one frame of many voices.
 * The decoding class reads the file once in setup; its benchmarks decode those bytes Passes times,
 * either into one whole array or through a shared buffer, and return the number of floats over all
 * channels, so engine and NVorbis totals can be compared. The mixing class starts looping voices
 * on a headless device in setup, then sets one Mix call against a plain sum of prepared buffers
 * into the same output array.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Audio;
using NVorbis;

namespace Bench.Audio;

/// <summary>
/// Decoding the sample game's music (32 s, twice: 64 s) through the engine against NVorbis on its own: into one array
/// of the whole clip (decode once), and through a small buffer as a streamed voice reads it.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class OggDecodeBenchmarks
{
    private const int Passes = 2;
    private byte[] _music = [];
    private readonly float[] _buffer = new float[4096];

    [GlobalSetup]
    public void Setup() => _music = File.ReadAllBytes(RepoFile("samples/game/sounds/music.ogg"));

    [Benchmark(Baseline = true), BenchmarkCategory("once")]
    public long NVorbisIntoArray()
    {
        long total = 0;
        for (var pass = 0; pass < Passes; pass++)
        {
            using var reader = new VorbisReader(new MemoryStream(_music, writable: false), closeOnDispose: true);
            // TotalSamples counts per channel, while the array holds interleaved channels, hence
            // the product: one second of 44.1 kHz stereo needs 88,200 floats.
            var all = new float[reader.TotalSamples * reader.Channels];
            int read, filled = 0;
            while ((read = reader.ReadSamples(all, filled, all.Length - filled)) > 0) filled += read;
            total += filled;
        }
        return total;
    }

    [Benchmark, BenchmarkCategory("once")]
    public long EngineDecodeOnce()
    {
        long total = 0;
        for (var pass = 0; pass < Passes; pass++) total += AudioData.Load("music", _music, mode: AudioLoadMode.DecodeOnce).Samples.Length;
        return total;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("stream")]
    public long NVorbisThroughBuffer()
    {
        long total = 0;
        for (var pass = 0; pass < Passes; pass++)
        {
            using var reader = new VorbisReader(new MemoryStream(_music, writable: false), closeOnDispose: true);
            int read;
            while ((read = reader.ReadSamples(_buffer, 0, _buffer.Length)) > 0) total += read;
        }
        return total;
    }

    [Benchmark, BenchmarkCategory("stream")]
    public long EngineStreamedReader()
    {
        long total = 0;
        // Loaded once per invocation, outside the loop; each pass then opens its own reader and so
        // starts from the beginning of the clip.
        var music = AudioData.Load("music", _music, mode: AudioLoadMode.Stream);
        for (var pass = 0; pass < Passes; pass++)
        {
            using var reader = music.OpenReader();
            // Read reports frames, not floats, so the count is scaled by the channels: 2,048
            // stereo frames add 4,096.
            int frames;
            while ((frames = reader.Read(_buffer)) > 0) total += frames * reader.Channels;
        }
        return total;
    }

    internal static string RepoFile(string relative) => Morvik.Testing.Repository.PathOf(relative);
}

/// <summary>One 60 fps frame of mix (735 stereo frames at 44.1 kHz) with 32 effects sounding, against summing 32 ready buffers.</summary>
public class MixBenchmarks
{
    private const int Voices = 32;
    private const int FrameLength = 735;
    private readonly float[] _output = new float[FrameLength * 2];
    private readonly float[][] _ready = new float[Voices][];
    private HeadlessAudioDevice _device = null!;

    [Params(44100, 22050)]
    public int ClipRate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _device = new HeadlessAudioDevice(44100);
        var rng = new Random(7);
        for (var v = 0; v < Voices; v++)
        {
            var samples = new float[ClipRate / 4];
            // Samples stay within 0.025 of zero, so 32 voices at unit gain sum to at most 0.8.
            for (var i = 0; i < samples.Length; i++) samples[i] = (float)(rng.NextDouble() - 0.5) * 0.05f;
            var voice = _device.CreateVoice(AudioData.FromSamples("fx" + v, samples, 1, ClipRate));
            // The clip lasts a quarter of a second, about 15 frames at pitch 1; looping keeps the
            // voices sounding through the whole run.
            voice.Loop = true;
            voice.Pitch = 1f + v * 0.01f;
            voice.Play();
            _ready[v] = new float[FrameLength * 2];
            Array.Fill(_ready[v], 0.01f);
        }
    }

    [Benchmark(Baseline = true)]
    public float SumReadyBuffers()
    {
        // The loop below accumulates, so without this the sums would grow from one invocation to
        // the next.
        Array.Clear(_output);
        foreach (var buffer in _ready)
            for (var i = 0; i < _output.Length; i++) _output[i] += buffer[i];
        return _output[0];
    }

    [Benchmark]
    public float MixThirtyTwoEffects()
    {
        _device.Mix(_output);
        return _output[0];
    }
}
