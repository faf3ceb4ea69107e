using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>Small fixtures: PNG headers of a given size, bundles built in memory, a captured log.</summary>
internal static class TestContent
{
    /// <summary>A PNG signature and IHDR chunk of the given size: enough for the engine, which reads only the header.</summary>
    public static byte[] Png(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8;
        png[25] = 6;
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A bundle of the given entries; strings are stored as UTF-8.</summary>
    public static byte[] Bundle(string name, params (string Name, AssetKind Kind, object Data)[] entries)
    {
        var w = new BundleWriter(name);
        foreach (var (n, k, d) in entries) w.Add(n, k, d is string s ? Utf8(s) : (byte[])d);
        return w.ToArray();
    }

    public static CapturingLogSink CaptureLog()
    {
        var sink = new CapturingLogSink();
        Logger.Enabled = true;
        Logger.SetSinks(sink);
        return sink;
    }

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "morvik-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
