using System.Buffers.Binary;

namespace Engine;

/// <summary>A PNG image kept encoded; the window backend decodes and uploads it on first use.</summary>
public sealed class Texture2D : Texture
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private Texture2D(string name, ReadOnlyMemory<byte> png, int width, int height)
    {
        Name = name;
        EncodedBytes = png;
        Width = width;
        Height = height;
    }

    /// <summary>The PNG file's bytes.</summary>
    public ReadOnlyMemory<byte> EncodedBytes { get; }

    /// <summary>A texture over PNG bytes, sized from the image header; throws <see cref="InvalidDataException"/> when the bytes are not a PNG.</summary>
    public static Texture2D FromPng(string name, ReadOnlyMemory<byte> png)
    {
        var (width, height) = ReadPngSize(png.Span) ?? throw new InvalidDataException($"texture {name}: not a PNG image");
        return new Texture2D(name, png, width, height);
    }

    /// <summary>Width and height from a PNG header, or null when the bytes do not start like a PNG.</summary>
    public static (int Width, int Height)? ReadPngSize(ReadOnlySpan<byte> png)
    {
        // signature, then the IHDR chunk: length, "IHDR", width, height (big-endian)
        if (png.Length < 24 || !png[..8].SequenceEqual(PngSignature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        var width = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        return width > 0 && height > 0 ? (width, height) : null;
    }
}
