using BenchmarkDotNet.Attributes;
using morvik;

namespace Bench.Patcher;

/// <summary>
/// Extracting 2,000 packaged files of 50 KB (100 MB) into an empty resource folder, each checked against its MD5, with frames
/// back to back and paced at 60 fps as in a window, against a plain recursive copy of the same tree.
/// </summary>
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
    public void Extract() => Run(paced: false);

    [Benchmark]
    public void ExtractPaced() => Run(paced: true);

    private void Run(bool paced)
    {
        Util.mVersion = "";
        PatcherFixture.RunStart(App, Persistent, ChannelItem.FromJson(GameManager.BuiltInServerRecord), _ => Util.mVersion == "1.0.0", paced);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);
}
