/*
 * Checks AudioData.Load on Ogg and WAV bytes, both for what it decodes and for what it refuses.
 * Good input is compared by channels, rate, frame count and samples, with streamed reads held
 * against a single full decode. Bad input comes from one table and must fail inside Load in both
 * modes, so a streamed clip cannot put off its error until playback. ReadAll drains a reader for
 * the streaming test, and Damaged corrupts a copy of a fixture for the table.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioDecodingTests
{
    [Fact]
    public void Ogg_fixtures_decode_once_to_their_exact_length()
    {
        var mono = AudioData.Load("mono", AudioFixtures.MonoOgg);
        var stereo = AudioData.Load("stereo", AudioFixtures.StereoOgg, AudioFormat.Ogg);

        Assert.Equal((1, 22050, 11025L, false), (mono.Channels, mono.SampleRate, mono.FrameCount, mono.IsStreamed));
        Assert.Equal((2, 44100, 44100L, false), (stereo.Channels, stereo.SampleRate, stereo.FrameCount, stereo.IsStreamed));
        Assert.Equal(11025, mono.Samples.Length);
        // Ogg Vorbis is lossy, so the half-scale tone is only expected to peak near 0.5.
        var peak = mono.Samples.ToArray().Max(Math.Abs);
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    [Fact]
    public void Streamed_ogg_reads_the_same_frames_as_decoding_once_and_rewinds()
    {
        var whole = AudioData.Load("once", AudioFixtures.StereoOgg, mode: AudioLoadMode.DecodeOnce);
        var streamed = AudioData.Load("streamed", AudioFixtures.StereoOgg, mode: AudioLoadMode.Stream);
        Assert.True(streamed.IsStreamed);
        Assert.Equal(44100, streamed.FrameCount);

        using var reader = streamed.OpenReader();
        var first = ReadAll(reader);
        // The second pass uses the same reader, so decoder state left over from the first pass
        // would show up as a difference.
        reader.Rewind();
        var second = ReadAll(reader);

        Assert.Equal(whole.Samples.ToArray(), first);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(1, 16, false, false)]
    [InlineData(2, 16, false, true)]
    [InlineData(1, 8, false, false)]
    [InlineData(2, 8, true, false)]
    public void Wav_pcm_variants_decode_to_their_samples(int channels, int bits, bool extensible, bool extraChunk)
    {
        // Frames of full negative, zero and half positive on every channel.
        byte[] data = bits == 16
            ? AudioFixtures.Pcm16([.. Enumerable.Repeat<short>(-32768, channels), .. Enumerable.Repeat<short>(0, channels), .. Enumerable.Repeat<short>(16384, channels)])
            : [.. Enumerable.Repeat<byte>(0, channels), .. Enumerable.Repeat<byte>(128, channels), .. Enumerable.Repeat<byte>(192, channels)];

        var clip = AudioData.Load("wav", AudioFixtures.Wav(data, channels, 11025, bits, extensible: extensible, extraChunk: extraChunk));

        Assert.Equal((channels, 11025, 3L), (clip.Channels, clip.SampleRate, clip.FrameCount));
        float[] expected = [.. Enumerable.Repeat(-1f, channels), .. Enumerable.Repeat(0f, channels), .. Enumerable.Repeat(0.5f, channels)];
        Assert.Equal(expected, clip.Samples.ToArray());
    }

    [Fact]
    public void Wav_with_a_data_size_past_the_end_keeps_the_whole_frames_present()
    {
        // Seven bytes of data at two bytes a frame make three whole frames and one stray byte,
        // which is dropped. The declared size runs far past the end, so the count has to come from
        // the bytes present.
        var bytes = AudioFixtures.Wav([.. AudioFixtures.Pcm16(100, 200, 300), 7], dataSizeField: 0xFFFFFFFF);

        Assert.Equal(3, AudioData.Load("cut", bytes).FrameCount);
    }

    /// <summary>
    /// The first column only labels the row. In the row without a data chunk, 36 bytes are the
    /// 12-byte RIFF header plus the 24-byte fmt chunk, so the cut falls just before the data chunk.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "24-bit", AudioFixtures.Wav(new byte[6], bits: 24) },
        { "float", AudioFixtures.Wav(new byte[8], bits: 32, tag: 3) },
        { "extensible float", AudioFixtures.Wav(new byte[8], bits: 32, tag: 3, extensible: true) },
        { "three channels", AudioFixtures.Wav(new byte[6], channels: 3) },
        { "zero rate", AudioFixtures.Wav(new byte[2], sampleRate: 0) },
        { "no data chunk", AudioFixtures.Wav([])[..36] },
        { "not audio", "hello, world"u8.ToArray() },
        { "empty", [] },
        { "ogg header only", AudioFixtures.MonoOgg[..60] },
        { "ogg page of garbage", [.. "OggS"u8, .. new byte[200]] },
        { "ogg cut after its headers", AudioFixtures.StereoOgg[..(AudioFixtures.StereoOgg.Length * 3 / 4)] },
        { "ogg with a damaged audio page", Damaged(AudioFixtures.StereoOgg, 0.8) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_bytes_raise_an_audio_format_error_whether_decoded_or_streamed(string _, byte[] bytes)
    {
        Assert.Throws<AudioFormatException>(() => AudioData.Load("bad", bytes, mode: AudioLoadMode.DecodeOnce));
        Assert.Throws<AudioFormatException>(() => AudioData.Load("bad", bytes, mode: AudioLoadMode.Stream));
    }

    private static byte[] Damaged(byte[] bytes, double at)
    {
        var copy = (byte[])bytes.Clone();
        var start = (int)(copy.Length * at);
        // XOR with a nonzero value changes each of the 64 bytes. The input must reach at least 64
        // bytes past the start point, or the index runs out of range.
        for (var i = start; i < start + 64; i++) copy[i] ^= 0x5A;
        return copy;
    }

    private static float[] ReadAll(IPcmReader reader)
    {
        var all = new List<float>();
        var buffer = new float[1000 * reader.Channels];
        int frames;
        while ((frames = reader.Read(buffer)) > 0) all.AddRange(buffer.AsSpan(0, frames * reader.Channels));
        return [.. all];
    }
}
