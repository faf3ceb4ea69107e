using global::Packer;

namespace Host.Tests;

/// <summary>The sample game packed by the real packer into an application folder, with a data folder beside it.</summary>
public sealed class SamplePackage : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("morvik-sample-").FullName;
    public string App => Path.Combine(Root, "app");
    public string Data => Path.Combine(Root, "data");
    public static string Source => Path.Combine(Repository.Root, "samples", "game");
    public static string LuaBase => Path.Combine(Repository.Root, "src", "Lua", "Scripts");

    public SamplePackage()
    {
        PackerDefaults.LoadComponentAssemblies();
        ContentPacker.Pack(Source, Path.Combine(App, "StreamingAssets"), LuaBase);
    }

    /// <summary>Packs the content update (samples/game-update laid over the sample) into <paramref name="output"/>.</summary>
    public void PackUpdate(string output)
    {
        var source = Directory.CreateDirectory(Path.Combine(Root, "update-source")).FullName;
        CopyTree(Source, source, skip: ".packed");
        CopyTree(Path.Combine(Repository.Root, "samples", "game-update"), source);
        foreach (var extra in new[] { "publish.sh", "README.md" }) File.Delete(Path.Combine(source, extra));
        ContentPacker.Pack(source, output, LuaBase);
    }

    private static void CopyTree(string from, string to, string? skip = null)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (skip is not null && relative.StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
