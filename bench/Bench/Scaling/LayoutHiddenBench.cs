using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.Scaling;

/// <summary>
/// Count visible panels moved a step each (each panel with one child rectangle) and one layout pass, on a canvas holding
/// them among 15 x Count hidden ones (1 in 16 visible, as a paged UI keeps them); against the same on a canvas holding
/// only the Count visible panels. Still is a pass over the larger canvas when nothing changed.
/// </summary>
[Config(typeof(PerItemConfig))]
public class LayoutHiddenBench
{
    private HeadlessHost _host = null!;
    private Canvas _visibleOnly = null!, _mixed = null!;
    private readonly List<UIRect> _visibleOnlyPanels = [], _mixedVisible = [];
    private float _step;

    [Params(1_000, 5_000, 10_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _visibleOnly = Build(Count, 1, _visibleOnlyPanels);
        _mixed = Build(Count * 16, 16, _mixedVisible);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static Canvas Build(int panels, int visibleEvery, List<UIRect> visible)
    {
        var root = new GameObject("UIRoot");
        var canvas = root.AddComponent<Canvas>();
        for (var i = 0; i < panels; i++)
        {
            var panel = Rect(root, new Vector2(i % 100 * 12, i / 100 % 50 * 14));
            Rect(panel.GameObject, new Vector2(2, 2));
            if (i % visibleEvery != 0) panel.GameObject.SetActive(false);
            else visible.Add(panel);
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

    private void MoveAndLayOut(List<UIRect> panels, Canvas canvas)
    {
        // Alternates between two places, so every operation changes every panel.
        _step = 1 - _step;
        foreach (var p in panels) p.AnchoredPosition = p.AnchoredPosition with { Y = MathF.Floor(p.AnchoredPosition.Y) + _step };
        canvas.UpdateLayout();
    }

    [Benchmark(Baseline = true)]
    public void VisibleOnly() => MoveAndLayOut(_visibleOnlyPanels, _visibleOnly);

    [Benchmark]
    public void AmongHidden() => MoveAndLayOut(_mixedVisible, _mixed);

    [Benchmark]
    public void Still() => _mixed.UpdateLayout();
}
