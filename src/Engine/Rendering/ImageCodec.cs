/*
 * Converts between encoded images and RGBA pixels. Decoding goes through StbImageSharp, while the
 * PNG writer is done here: rows are laid out raw, compressed with zlib and wrapped in checksummed
 * chunks. EncodePng drives that path, and WriteChunk frames each part using the CRC helpers.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Engine;

/// <summary>Reads PNG and JPEG images and writes PNG (for screenshots and golden images).</summary>
public static class ImageCodec
{
    public static PixelTexture Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        // Asking for four components makes images without alpha arrive as RGBA too, which the step
        // of 4 below depends on.
        var image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
        var texture = new PixelTexture(image.Width, image.Height, name);
        for (int i = 0, p = 0; i < texture.Pixels.Length; i++, p += 4)
            texture.Pixels[i] = new Rgba32(image.Data[p], image.Data[p + 1], image.Data[p + 2], image.Data[p + 3]);
        return texture;
    }

    public static PixelTexture Load(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Encodes RGBA pixels (row 0 at the top) as an 8-bit RGBA PNG.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Rgba32> pixels)
    {
        // Each row needs one extra byte for its filter type: a 2x3 image takes (2 * 4 + 1) * 3 =
        // 27 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0, o = 0; y < height; y++)
        {
            raw[o++] = 0; // no filter
            foreach (var c in pixels.Slice(y * width, width))
            {
                raw[o++] = c.R; raw[o++] = c.G; raw[o++] = c.B; raw[o++] = c.A;
            }
        }
        using var idat = new MemoryStream();
        // The inner scope closes the compressor before idat is read, since closing writes the
        // final block and checksum; leaveOpen keeps idat usable afterwards.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Bit depth 8, colour type 6 (RGBA), then the standard compression and filter methods and
        // no interlacing.
        header[8] = 8; header[9] = 6; header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", idat.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    public static void SavePng(string path, int width, int height, ReadOnlySpan<Rgba32> pixels) =>
        File.WriteAllBytes(path, EncodePng(width, height, pixels));

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> buf = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        for (var i = 0; i < 4; i++) buf[4 + i] = (byte)type[i];
        s.Write(buf);
        s.Write(data);
        // The checksum covers type and data but not the length. It must be computed before the
        // next line reuses the start of buf.
        var crc = Crc32Append(buf[4..], data);
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        s.Write(buf[..4]);
    }

    private static uint Crc32Append(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        crc = Crc(crc, type);
        crc = Crc(crc, data);
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Precomputed remainders for each byte value, so Crc handles a byte per lookup instead of
    /// eight bit steps.
    /// </summary>
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Takes and returns the running value without the final inversion, so type and data can be
    /// chained as one sequence.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
