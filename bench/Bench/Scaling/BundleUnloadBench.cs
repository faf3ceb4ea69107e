using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Scaling;

/// <summary>
/// Count small bundles (one 5-byte text asset each, distinct names) loaded from memory and then unloaded in load order;
/// against reading the same Count bundles' data without loading them.
/// </summary>
[Config(typeof(PerItemConfig))]
public class BundleUnloadBench
{
    private byte[][] _files = [];
    private Bundle[] _loaded = [];

    [Params(1_000, 10_000, 100_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        MainThread.Claim();
        _files = [.. Enumerable.Range(0, Count).Select(i =>
        {
            var writer = new BundleWriter($"bundles/b{i}.cab");
            writer.Add("t", AssetKind.Text, "hello"u8.ToArray());
            return writer.ToArray();
        })];
        _loaded = new Bundle[Count];
    }

    [Benchmark(Baseline = true)]
    public int ReadOnly()
    {
        var entries = 0;
        foreach (var f in _files) entries += BundleData.Parse(f).Entries.Count;
        return entries;
    }

    [Benchmark]
    public void LoadThenUnload()
    {
        for (var i = 0; i < _files.Length; i++) _loaded[i] = Bundle.LoadFromMemory(_files[i])!;
        foreach (var b in _loaded) b.Unload(false);
    }
}
