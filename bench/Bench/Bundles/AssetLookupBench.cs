using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Bundles;

/// <summary>Looking up each of 200 already-loaded sprites by name in a bundle against a plain dictionary of the same assets; figures are per lookup.</summary>
public class AssetLookupBench
{
    private string _path = "";
    private Bundle _bundle = null!;
    private Dictionary<string, Sprite> _plain = null!;
    private string[] _names = [];

    [GlobalSetup]
    public void Setup()
    {
        MainThread.Claim();
        _path = BundleContent.Write();
        _bundle = Bundle.LoadFromFile(_path)!;
        _names = Enumerable.Range(0, BundleContent.Sprites).Select(BundleContent.SpriteName).ToArray();
        // Keys are separate string instances, as in the bundle: a lookup compares characters, not references.
        _plain = _names.ToDictionary(n => new string(n.AsSpan()), n => _bundle.LoadAsset<Sprite>(n)!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bundle.Unload(true);
        File.Delete(_path);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = BundleContent.Sprites)]
    public int Dictionary()
    {
        var sum = 0;
        foreach (var n in _names) sum += _plain[n].Rect.Width;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = BundleContent.Sprites)]
    public int BundleLookup()
    {
        var sum = 0;
        foreach (var n in _names) sum += _bundle.LoadAsset<Sprite>(n)!.Rect.Width;
        return sum;
    }
}
