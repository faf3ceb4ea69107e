using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Scaling;

/// <summary>
/// Tearing down Count scene objects, each with a sprite renderer (built before each measurement): as the children of
/// one parent destroyed at once, and as Count root objects destroyed newest first, as unloading a scene does.
/// </summary>
[Config(typeof(PerItemConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 1)]
public class SceneTeardownBench
{
    private HeadlessHost _host = null!;
    private GameObject _parent = null!;
    private readonly List<GameObject> _roots = [];

    [Params(1_000, 10_000, 100_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup(Target = nameof(DestroyParent))]
    public void BuildChildren()
    {
        _parent = new GameObject("parent");
        for (var i = 0; i < Count; i++)
        {
            var child = new GameObject("c");
            child.AddComponent<SpriteRenderer>();
            child.Transform.SetParent(_parent.Transform, false);
        }
    }

    [IterationSetup(Target = nameof(DestroyRootsNewestFirst))]
    public void BuildRoots()
    {
        _roots.Clear();
        for (var i = 0; i < Count; i++)
        {
            var root = new GameObject("r");
            root.AddComponent<SpriteRenderer>();
            _roots.Add(root);
        }
    }

    [Benchmark(Baseline = true)]
    public void DestroyParent() => EngineObject.DestroyImmediate(_parent);

    [Benchmark]
    public void DestroyRootsNewestFirst()
    {
        for (var i = _roots.Count - 1; i >= 0; i--) EngineObject.DestroyImmediate(_roots[i]);
    }
}
