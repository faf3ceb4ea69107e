using global::Packer;
using Morvik.Testing;

namespace Host.Tests;

/// <summary>The sample game packed by the real packer into an application folder, with a data folder beside it.</summary>
public sealed class SamplePackage : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("morvik-sample-").FullName;
    public string App => Path.Combine(Root, "app");
    public string Data => Path.Combine(Root, "data");
    public static string Source => SampleSource.Game;
    public static string LuaBase => Path.Combine(Repository.Root, "src", "Lua", "Scripts");

    /// <summary>Packs the sample; a <paramref name="gameServerPort"/> replaces the port its leaderboard connects to.</summary>
    public SamplePackage(int? gameServerPort = null)
    {
        PackerDefaults.LoadComponentAssemblies();
        var source = Source;
        if (gameServerPort is { } port)
        {
            source = Directory.CreateDirectory(Path.Combine(Root, "source")).FullName;
            SampleSource.CopyTree(Source, source);
            File.WriteAllText(Path.Combine(source, "data", "gameserver.json"), $$"""{ "host": "127.0.0.1", "port": {{port}} }""");
        }
        ContentPacker.Pack(source, Path.Combine(App, "StreamingAssets"), LuaBase);
    }

    /// <summary>Packs the content update (samples/game-update laid over the sample) into <paramref name="output"/>.</summary>
    public void PackUpdate(string output)
    {
        var source = Directory.CreateDirectory(Path.Combine(Root, "update-source")).FullName;
        SampleSource.CopyTree(Source, source);
        SampleSource.CopyTree(SampleSource.Update, source);
        foreach (var extra in new[] { "publish.sh", "README.md" }) File.Delete(Path.Combine(source, extra));
        ContentPacker.Pack(source, output, LuaBase);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
