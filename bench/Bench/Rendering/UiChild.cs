using System.Numerics;
using Engine;
using Engine.UI;

namespace Bench.Rendering;

/// <summary>Builds the benchmark screens: a child rectangle of a given size and place carrying one component.</summary>
internal static class UiChild
{
    public static T Add<T>(GameObject parent, Vector2 at, Vector2 size) where T : Component, new()
    {
        var go = new GameObject("c");
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return go.AddComponent<T>();
    }
}
