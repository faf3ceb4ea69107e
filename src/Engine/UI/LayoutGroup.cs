using System.Numerics;

namespace Engine.UI;

/// <summary>Places the active child rectangles of its object; the base of the horizontal, vertical and grid layouts.</summary>
public abstract class LayoutGroup : Component, ILayoutSource
{
    private Padding _padding;
    private float _spacing;
    private TextAlignment _childAlignment = TextAlignment.TopLeft;

    public Padding Padding { get => _padding; set => LayoutSystem.Set(this, ref _padding, value); }
    public float Spacing { get => _spacing; set => LayoutSystem.Set(this, ref _spacing, value); }
    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAlignment ChildAlignment { get => _childAlignment; set => LayoutSystem.Set(this, ref _childAlignment, value); }

    protected override void OnEnable() => LayoutSystem.MarkDirty(this);
    protected override void OnDisable() => LayoutSystem.MarkDirty(this);

    public UIRect Rect => GameObject.Rect ?? GameObject.AddComponent<UIRect>();

    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }

    /// <summary>Sets the rectangles of the children.</summary>
    public abstract void Arrange();

    /// <summary>Active children with a rectangle, in sibling order.</summary>
    protected List<UIRect> Children()
    {
        var list = new List<UIRect>();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.ActiveSelf && child.Rect is { } r) list.Add(r);
        }
        return list;
    }

    /// <summary>Places a child by its top-left corner (offset from the group's top left, y down) with a size.</summary>
    protected static void Place(UIRect child, Vector2 topLeft, Vector2 size) =>
        child.Set(new Vector2(0, 1), new Vector2(0, 1), child.Pivot, size,
            new Vector2(topLeft.X + size.X * child.Pivot.X, -topLeft.Y - size.Y * (1 - child.Pivot.Y)));

    /// <summary>The offset that places content of this size in the free space according to the alignment.</summary>
    protected Vector2 AlignmentOffset(Vector2 content)
    {
        var free = Rect.Size - new Vector2(Padding.Horizontal, Padding.Vertical) - content;
        var col = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        return new Vector2(Padding.Left + MathF.Max(0, free.X) * col / 2f, Padding.Top + MathF.Max(0, free.Y) * row / 2f);
    }

    internal static Vector2 PreferredOf(UIRect r)
    {
        foreach (var c in r.GameObject.Components)
            if (c is ILayoutSource s && c.IsActiveAndEnabled) return new Vector2(s.PreferredWidth, s.PreferredHeight);
        return r.Size;
    }
}
