using BenchmarkDotNet.Attributes;
using morvik;

namespace Bench.Patcher;

/// <summary>Extracting 2,000 packaged files (100 MB) into an empty resource folder, against a plain recursive copy of the same tree.</summary>
[MemoryDiagnoser]
public class ExtractionBench
{
    private string _root = "";
    private string App => _root + "/app";
    private string Persistent => _root + "/persistent";
    private string CopyTarget => _root + "/copy";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-extract-").FullName.Replace('\\', '/');
        PatcherFixture.WriteFolder(App + "/Raw", "1.0.0", 2000, 50 * 1024, 1);
    }

    [IterationSetup]
    public void Empty()
    {
        if (Directory.Exists(Persistent)) Directory.Delete(Persistent, true);
        if (Directory.Exists(CopyTarget)) Directory.Delete(CopyTarget, true);
        Directory.CreateDirectory(Persistent);
    }

    [Benchmark(Baseline = true)]
    public void RecursiveCopy() => PatcherFixture.CopyTree(App + "/Raw", CopyTarget);

    [Benchmark]
    public void Extract()
    {
        Util.mVersion = "";
        PatcherFixture.RunStart(App, Persistent, ChannelItem.FromJson(GameManager.BuiltInServerRecord), _ => Util.mVersion == "1.0.0");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);
}
