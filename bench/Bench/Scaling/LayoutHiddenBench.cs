using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.Scaling;

/// <summary>
/// One layout pass of a canvas holding Count visible panels among 15 x Count hidden ones (each panel with one child
/// rectangle; 1 in 16 visible, as a paged UI keeps them); against a canvas holding only the Count visible panels.
/// </summary>
[Config(typeof(PerItemConfig))]
public class LayoutHiddenBench
{
    private HeadlessHost _host = null!;
    private Canvas _visibleOnly = null!, _mixed = null!;

    [Params(1_000, 5_000, 10_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _visibleOnly = Build(Count, 1);
        _mixed = Build(Count * 16, 16);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static Canvas Build(int panels, int visibleEvery)
    {
        var root = new GameObject("UIRoot");
        var canvas = root.AddComponent<Canvas>();
        for (var i = 0; i < panels; i++)
        {
            var panel = Rect(root, new Vector2(i % 100 * 12, i / 100 % 50 * 14));
            Rect(panel.GameObject, new Vector2(2, 2));
            if (i % visibleEvery != 0) panel.GameObject.SetActive(false);
        }
        return canvas;
    }

    private static UIRect Rect(GameObject parent, Vector2 at)
    {
        var go = new GameObject("r");
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(10, 10);
        rect.AnchoredPosition = at;
        return rect;
    }

    [Benchmark(Baseline = true)]
    public void VisibleOnly() => _visibleOnly.UpdateLayout();

    [Benchmark]
    public void AmongHidden() => _mixed.UpdateLayout();
}
