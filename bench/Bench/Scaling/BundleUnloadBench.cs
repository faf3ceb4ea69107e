using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Scaling;

/// <summary>
/// Unloading, in load order, Count loaded bundles (one 5-byte text asset each, distinct names; loaded before each
/// measurement); against removing Count names from a dictionary of them.
/// </summary>
[Config(typeof(PerItemConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 1)]
public class BundleUnloadBench
{
    private byte[][] _files = [];
    private string[] _names = [];
    private readonly List<Bundle> _loaded = [];
    private readonly Dictionary<string, byte[]> _byName = new(StringComparer.Ordinal);

    [Params(1_000, 10_000, 100_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        MainThread.Claim();
        _names = [.. Enumerable.Range(0, Count).Select(i => $"bundles/b{i}.cab")];
        _files = [.. _names.Select(name =>
        {
            var writer = new BundleWriter(name);
            writer.Add("t", AssetKind.Text, "hello"u8.ToArray());
            return writer.ToArray();
        })];
    }

    [IterationSetup]
    public void Load()
    {
        _loaded.Clear();
        foreach (var f in _files) _loaded.Add(Bundle.LoadFromMemory(f)!);
        _byName.Clear();
        for (var i = 0; i < _names.Length; i++) _byName[_names[i]] = _files[i];
    }

    [Benchmark(Baseline = true)]
    public void DictionaryRemove()
    {
        foreach (var n in _names) _byName.Remove(n);
    }

    [Benchmark]
    public void UnloadInLoadOrder()
    {
        foreach (var b in _loaded) b.Unload(false);
    }
}
