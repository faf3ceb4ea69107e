using System.Numerics;
using Engine;
using Engine.UI;

namespace Vorlane;

/// <summary>Builds the screens the desktop stand-ins draw above the game (the push toast, the ads).</summary>
internal static class OverlayUi
{
    /// <summary>A child stretched between two anchors of its parent.</summary>
    public static GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<UIRect>().Set(anchorMin, anchorMax, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return go;
    }

    /// <summary>Plain white centred text of <paramref name="size"/> on <paramref name="go"/>.</summary>
    public static Text Label(GameObject go, int size)
    {
        var text = go.AddComponent<Text>();
        text.FontSize = size;
        text.RichText = false;
        text.Alignment = TextAlignment.Center;
        text.Color = new Color(1f, 1f, 1f);
        return text;
    }
}
