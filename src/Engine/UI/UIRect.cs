using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's: anchors (fractions of the parent rectangle), a pivot (fraction of
/// its own), the size beyond the anchored span and the pivot's offset from the anchors. It drives the object's local
/// position; a local position set directly is taken over as a change of the anchored position.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100, 100), _anchoredPosition;
    private Vector2 _written;
    private bool _hasWritten;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }
    /// <summary>Size beyond the span between the anchors (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }
    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncFromTransform(); return _anchoredPosition; }
        set
        {
            SyncFromTransform();
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            Changed();
        }
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        var size = max - min;
        Set(_anchorMin, _anchorMax, _pivot, size, min + size * _pivot);
    }

    /// <summary>Anchors, offsets and pivot at once (layout code and templates).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        SyncFromTransform();
        if (_anchorMin == anchorMin && _anchorMax == anchorMax && _pivot == pivot && _sizeDelta == sizeDelta && _anchoredPosition == anchoredPosition)
            return;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchoredPosition = anchoredPosition;
        Changed();
    }

    /// <summary>Stretches to fill the parent exactly.</summary>
    public void Fill() => Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>Canvas roots get their size from the screen instead of a parent.</summary>
    internal Vector2? SizeOverride
    {
        get => _sizeOverride;
        set
        {
            if (_sizeOverride == value) return;
            _sizeOverride = value;
            // Everything below may stretch with the screen.
            ApplyLayout();
        }
    }
    private Vector2? _sizeOverride;

    /// <summary>Set when the next layout pass must visit this object: it or something below it changed.</summary>
    internal bool LayoutPending { get; set; }

    /// <summary>
    /// Asks the next layout pass to visit this object and its ancestors (their groups and fitters may depend on it);
    /// the walk stops at an ancestor that is already asked.
    /// </summary>
    internal void MarkLayoutDirty()
    {
        LayoutPending = true;
        for (var p = ParentRect; p is { LayoutPending: false }; p = p.ParentRect) p.LayoutPending = true;
    }

    public Vector2 Size => SizeOverride ?? ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public UIRect? ParentRect => Transform.Parent?.GameObject.Rect;

    private Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>Sets the size along one axis keeping the anchors (0 = width, 1 = height).</summary>
    public void SetSize(int axis, float size)
    {
        var parent = ParentSize;
        var delta = _sizeDelta;
        if (axis == 0) delta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world space (screen pixels under a canvas).</summary>
    public RectF WorldBounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a world (screen) point falls inside the rectangle, honouring rotation and scale.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(new Vector3(world, 0));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A world point in this rectangle's local units (relative to the pivot).</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// Recomputes the local position from the anchors for this rectangle and the active ones below it; an inactive
    /// object catches up when it becomes active.
    /// </summary>
    public void ApplyLayout()
    {
        Apply();
        // What moved or resized here needs its own groups and fitters (and its parent's) run again.
        MarkLayoutDirty();
        // Each rectangle depends only on its parent's, so the active children may go in any order.
        var active = Transform.ActiveChildren;
        for (var i = 0; i < active.Count; i++) active[i].GameObject.Rect?.ApplyLayout();
    }

    protected override void OnCreate() => Apply();

    // Parents enable before their children, so each object applies against an up-to-date parent.
    protected override void OnEnable()
    {
        Apply();
        MarkLayoutDirty();
    }

    // The parent's group no longer places this object.
    protected override void OnDisable() => ParentRect?.MarkLayoutDirty();

    /// <summary>An object moved to another parent or place among its siblings: both parents' layouts change.</summary>
    internal static void HierarchyChanged(Transform moved, Transform? oldParent)
    {
        oldParent?.GameObject.Rect?.MarkLayoutDirty();
        // Its size may stretch with the new parent, and its children with it.
        if (moved.GameObject.Rect is { } rect) rect.ApplyLayout();
        else moved.Parent?.GameObject.Rect?.MarkLayoutDirty();
    }

    private void Changed()
    {
        if (!IsAttached) return;
        ApplyLayout();
        // A size change changes what layout groups and fitters above and around compute.
        GetComponent<Graphic>()?.SetDirty();
    }

    internal void Apply()
    {
        if (SizeOverride is not null) return;
        SyncFromTransform();
        var parent = ParentRect;
        var parentRect = parent?.Rect ?? default;
        var anchorRef = parentRect.Min + parentRect.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        var pos = anchorRef + _anchoredPosition;
        var current = Transform.LocalPosition;
        _written = pos;
        _hasWritten = true;
        // Unchanged positions are not written, so world matrices and meshes of a still UI stay cached.
        if (current.X != pos.X || current.Y != pos.Y) Transform.LocalPosition = new Vector3(pos, current.Z);
    }

    /// <summary>Takes over a local position that someone set on the transform since the last layout.</summary>
    private void SyncFromTransform()
    {
        if (!IsAttached || !_hasWritten) return;
        var current = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        if (current == _written) return;
        _anchoredPosition += current - _written;
        _written = current;
    }
}
