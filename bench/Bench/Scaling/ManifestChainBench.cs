using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Scaling;

/// <summary>
/// Reading a bundle manifest of Count bundles where each depends on the one before, and asking the last one's full
/// dependency list (Count - 1 names); against reading a manifest of Count bundles without dependencies.
/// </summary>
[Config(typeof(PerItemConfig))]
public class ManifestChainBench
{
    private byte[] _chained = [], _flat = [];

    [Params(1_000, 10_000, 100_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var hash = new string('0', 32);
        _chained = BundleManifest.Write(Enumerable.Range(0, Count)
            .Select(i => (Name(i), hash, (IReadOnlyList<string>)(i == 0 ? [] : [Name(i - 1)]))));
        _flat = BundleManifest.Write(Enumerable.Range(0, Count).Select(i => (Name(i), hash, (IReadOnlyList<string>)[])));
    }

    private static string Name(int i) => $"bundles/b{i}.cab";

    [Benchmark(Baseline = true)]
    public int ParseFlat() => BundleManifest.Parse(_flat).GetAllAssetBundles().Length;

    [Benchmark]
    public int ParseChainAndWalkIt()
    {
        var manifest = BundleManifest.Parse(_chained);
        return manifest.GetAllDependencies(Name(Count - 1)).Length;
    }
}
