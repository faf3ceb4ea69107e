/*
 * Decodes a WAV file held in memory by walking its chunks in order. Decode checks the header,
 * hands the fmt chunk to ReadFormat, and at the first data chunk returns what ToFloats makes of
 * it. The fmt chunk must come before the data, since the samples cannot be split without it; other
 * chunks are skipped. Unsupported or incomplete files end in an AudioFormatException.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Reads RIFF/WAVE files holding 8-bit unsigned or 16-bit signed PCM, mono or stereo.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Bytes 4 to 7 hold the RIFF size, which is not checked.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Decodes the whole file into interleaved floats.</summary>
    /// <exception cref="AudioFormatException">Not a WAV file, or one the engine does not read.</exception>
    public static float[] Decode(ReadOnlySpan<byte> bytes, out int channels, out int sampleRate)
    {
        if (!LooksLikeWav(bytes)) throw new AudioFormatException("not a RIFF/WAVE file");

        int bits = 0;
        channels = 0;
        sampleRate = 0;
        var sawFormat = false;
        // Chunks start after the 12-byte header, and each has an 8-byte header of its own; fewer
        // than 8 bytes left over end the walk.
        for (var offset = 12; offset + 8 <= bytes.Length;)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 4, 4));
            var body = offset + 8;
            // A writer that never went back to fix the size leaves it too large; read what is there.
            var available = (int)Math.Min(size, (uint)(bytes.Length - body));

            if (id.SequenceEqual("fmt "u8))
            {
                ReadFormat(bytes.Slice(body, available), out channels, out sampleRate, out bits);
                sawFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!sawFormat) throw new AudioFormatException("WAV data chunk before its fmt chunk");
                return ToFloats(bytes.Slice(body, available), channels, bits);
            }

            // Chunks are padded to an even length: a body at 20 with size 5 puts the next chunk at
            // 26. The sum is made in long because size can be near the uint limit, and is capped
            // at the file's length, which ends the loop.
            offset = (int)Math.Min(bytes.Length, (long)body + size + (size & 1));
        }
        throw new AudioFormatException(sawFormat ? "WAV file without a data chunk" : "WAV file without a fmt chunk");
    }

    private static void ReadFormat(ReadOnlySpan<byte> fmt, out int channels, out int sampleRate, out int bits)
    {
        if (fmt.Length < 16) throw new AudioFormatException("WAV fmt chunk too short");
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        // Capped before the cast so a huge rate does not turn negative; the range check below then
        // refuses it.
        sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]));
        bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        // The extensible form keeps its real encoding in the first two bytes of the sub-format at
        // offset 24. A chunk too short to hold it keeps the extensible tag and is refused below.
        if (tag == FormatExtensible && fmt.Length >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);

        if (tag != FormatPcm) throw new AudioFormatException($"unsupported WAV encoding {tag} (only PCM is read)");
        if (bits != 8 && bits != 16) throw new AudioFormatException($"unsupported WAV sample size {bits} bits (8 or 16 are read)");
        if (channels is < 1 or > 2) throw new AudioFormatException($"unsupported WAV channel count {channels} (mono or stereo are read)");
        if (sampleRate is < 1000 or > 384_000) throw new AudioFormatException($"unsupported WAV sample rate {sampleRate} Hz");
    }

    private static float[] ToFloats(ReadOnlySpan<byte> data, int channels, int bits)
    {
        // One to four bytes, never zero, given the checks in ReadFormat. With 16-bit stereo it is
        // 4, so 10 data bytes give two frames, four samples, and the incomplete last frame is
        // dropped.
        var frameBytes = channels * bits / 8;
        var samples = new float[data.Length / frameBytes * channels];
        if (bits == 8)
        {
            // Unsigned samples have their silence at 128: 0 becomes -1, 128 becomes 0 and 255
            // becomes about 0.992.
            for (var i = 0; i < samples.Length; i++) samples[i] = (data[i] - 128) / 128f;
        }
        else
        {
            // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
            for (var i = 0; i < samples.Length; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]) / 32768f;
        }
        return samples;
    }
}
