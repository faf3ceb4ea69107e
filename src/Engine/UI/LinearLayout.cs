using System.Numerics;

namespace Engine.UI;

/// <summary>A row or column of children. Children keep their size unless the group controls it.</summary>
public abstract class LinearLayout : LayoutGroup
{
    private readonly int _axis;

    protected LinearLayout(int axis) => _axis = axis;

    private bool _controlChildSize, _expandCross;

    /// <summary>Sets each child's size along the axis to its preferred size.</summary>
    public bool ControlChildSize { get => _controlChildSize; set => LayoutSystem.Set(this, ref _controlChildSize, value); }
    /// <summary>Stretches children across the group (height of a row, width of a column).</summary>
    public bool ExpandCross { get => _expandCross; set => LayoutSystem.Set(this, ref _expandCross, value); }

    public override float PreferredWidth => Preferred(0);
    public override float PreferredHeight => Preferred(1);

    private float Preferred(int axis)
    {
        var children = Children();
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (children.Count == 0) return pad;
        if (axis == _axis)
            return pad + children.Sum(c => ChildSize(c)[axis]) + Spacing * (children.Count - 1);
        return pad + children.Max(c => ChildSize(c)[axis]);
    }

    private Vector2 ChildSize(UIRect c) => ControlChildSize ? PreferredOf(c) : c.Size;

    public override void Arrange()
    {
        var children = Children();
        if (children.Count == 0) return;
        var inner = Rect.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        var sizes = children.Select(c =>
        {
            var s = ChildSize(c);
            if (ExpandCross) s[1 - _axis] = inner[1 - _axis];
            return s;
        }).ToList();
        var content = Vector2.Zero;
        content[_axis] = sizes.Sum(s => s[_axis]) + Spacing * (children.Count - 1);
        content[1 - _axis] = sizes.Max(s => s[1 - _axis]);
        var origin = AlignmentOffset(content);
        var along = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            var cross = (content[1 - _axis] - s[1 - _axis]) * (_axis == 0 ? (int)ChildAlignment / 3 : (int)ChildAlignment % 3) / 2f;
            var at = _axis == 0 ? new Vector2(along, cross) : new Vector2(cross, along);
            Place(children[i], origin + at, s);
            along += s[_axis] + Spacing;
        }
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayout() : LinearLayout(0);

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayout() : LinearLayout(1);
