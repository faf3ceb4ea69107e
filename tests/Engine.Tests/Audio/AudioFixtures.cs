using System.Buffers.Binary;
using System.Text;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Clip bytes for the audio tests: committed Ogg fixtures (sine tones from sox, encoded with oggenc -q 0) and WAV files built on the spot.</summary>
internal static class AudioFixtures
{
    /// <summary>0.5 s of 440 Hz at half scale, mono, 22050 Hz: 11025 frames.</summary>
    public static byte[] MonoOgg => Read("tone-mono-22050.ogg");

    /// <summary>1 s of two tones at half scale, stereo, 44100 Hz: 44100 frames.</summary>
    public static byte[] StereoOgg => Read("tone-stereo-44100.ogg");

    private static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    /// <summary>A WAV file; <paramref name="extraChunk"/> puts an odd-sized unknown chunk before the data.</summary>
    public static byte[] Wav(byte[] data, int channels = 1, int sampleRate = 22050, int bits = 16, ushort tag = 1,
        bool extensible = false, bool extraChunk = false, uint? dataSizeField = null)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.ASCII);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : tag);
        w.Write((ushort)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            w.Write(tag);
            w.Write(new byte[14]);
        }
        if (extraChunk)
        {
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("data"u8);
        w.Write(dataSizeField ?? (uint)data.Length);
        w.Write(data);
        w.Flush();

        var file = new byte[8 + body.Length];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)body.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }

    /// <summary>16-bit little-endian PCM of the given samples.</summary>
    public static byte[] Pcm16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), samples[i]);
        return bytes;
    }

    /// <summary>A constant-level mono clip, handy for exact mixer sums.</summary>
    public static AudioData Dc(float level, int frames, int sampleRate = 44100) =>
        AudioData.FromSamples("dc", Enumerable.Repeat(level, frames).ToArray(), 1, sampleRate);
}
