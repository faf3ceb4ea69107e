using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>Small fixtures: PNG headers of a given size, bundles built in memory, a captured log.</summary>
internal static class TestContent
{
    /// <summary>A PNG header of the given size.</summary>
    public static byte[] Png(int width, int height) => Morvik.Testing.PngHeader.Create(width, height);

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
