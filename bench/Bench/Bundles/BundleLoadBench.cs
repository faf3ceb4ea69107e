/*
 * Setup writes one bundle file and cleanup deletes it; each benchmark opens that path anew and
 * returns a number taken from the content, and the bundle cases unload before returning, so no
 * invocation works on a bundle an earlier one left open.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Bundles;

/// <summary>Loading a 20 MB bundle of 200 sprites against reading the same file's bytes.</summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        MainThread.Claim();
        _path = BundleContent.Write();
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(_path).Length;

    [Benchmark]
    public int LoadBundle()
    {
        var bundle = Bundle.LoadFromFile(_path)!;
        var count = bundle.Entries.Count;
        bundle.Unload(false);
        return count;
    }

    [Benchmark]
    public int LoadBundleAndAllSprites()
    {
        var bundle = Bundle.LoadFromFile(_path)!;
        var width = 0;
        // Each sprite is written 64 wide, so the sum is 200 × 64 = 12,800.
        for (var i = 0; i < BundleContent.Sprites; i++) width += bundle.LoadAsset<Sprite>(BundleContent.SpriteName(i))!.Rect.Width;
        bundle.Unload(true);
        return width;
    }
}
