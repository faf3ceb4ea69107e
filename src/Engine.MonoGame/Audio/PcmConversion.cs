using System.Buffers.Binary;

namespace Engine.MonoGame.Audio;

/// <summary>Float PCM to the 16-bit little-endian mono or stereo that MonoGame plays.</summary>
internal static class PcmConversion
{
    /// <summary>MonoGame plays mono and stereo only; wider clips keep their first two channels.</summary>
    public static int OutputChannels(int channels) => Math.Min(channels, 2);

    /// <summary>Writes <paramref name="frames"/> frames of <paramref name="source"/> into <paramref name="destination"/>; returns the bytes written.</summary>
    public static int ToPcm16(ReadOnlySpan<float> source, int channels, int frames, Span<byte> destination)
    {
        var outChannels = OutputChannels(channels);
        var o = 0;
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < outChannels; c++, o += 2)
            {
                var s = Math.Clamp(source[f * channels + c], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(destination[o..], (short)(s * 32767f));
            }
        }
        return o;
    }

    /// <summary>MonoGame pitch is in octaves within [-1, 1]; the engine's is a rate factor.</summary>
    public static float ToOctaves(float rate) => float.IsNaN(rate) || rate <= 0 ? 0f : Math.Clamp(MathF.Log2(rate), -1f, 1f);
}
