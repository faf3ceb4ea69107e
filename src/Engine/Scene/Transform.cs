/*
 * Links objects into a tree and converts between local and world space. Position, rotation and
 * scale are stored relative to the parent; the world matrix is computed on demand from the
 * parent's and cached until MarkDirty, which each local setter calls, invalidates it for the whole
 * subtree. Each transform lists its children twice, once in sibling order and once unordered with
 * only the active ones, and SetParent, DetachFromParent and ActiveSelf keep the two in step. A
 * transform without a parent takes its sibling order from the scene's root list.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale relative to the parent, with cached world conversions.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    public Transform? Parent { get; private set; }

    // The children whose objects are active themselves, in no particular order (each knows its place), so that
    // walks which skip inactive children need not touch them at all.
    private readonly List<Transform> _activeChildren = [];
    /// <summary>
    /// Own slot in the parent's _activeChildren, or -1 when in no such list.
    /// </summary>
    private int _activeIndex = -1;
    private bool _activeSelf = true;

    /// <summary>The object's own active switch, mirrored here for the parent's list of active children.</summary>
    internal bool ActiveSelf
    {
        get => _activeSelf;
        set
        {
            if (_activeSelf == value) return;
            _activeSelf = value;
            // A root has no list to join; the flag is remembered and SetParent reads it when a
            // parent is given.
            if (Parent is null) return;
            if (value) Parent.AddActive(this); else Parent.RemoveActive(this);
        }
    }

    /// <summary>Children whose objects are active themselves (their own children may still be inactive); unordered.</summary>
    internal List<Transform> ActiveChildren => _activeChildren;

    private void AddActive(Transform child)
    {
        child._activeIndex = _activeChildren.Count;
        _activeChildren.Add(child);
    }

    private void RemoveActive(Transform child)
    {
        // Fills the gap with the last entry, so removal costs the same at any size: removing A
        // from [A, B, C] leaves [C, B] with C at slot 0. The child's index is cleared last because
        // the child may itself be the last entry.
        var last = _activeChildren[^1];
        _activeChildren[child._activeIndex] = last;
        last._activeIndex = child._activeIndex;
        _activeChildren.RemoveAt(_activeChildren.Count - 1);
        child._activeIndex = -1;
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? GameObject.Scene.IndexOfRoot(GameObject);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized so that the matrix built from it is a pure rotation and Quaternion.Inverse
        // gives a unit result.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Euler angles in degrees (x, y, z), applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // Scale, then rotation, then translation, without the two matrix products: the rotation's rows
                // scaled, and the position as the translation row.
                var local = Matrix4x4.CreateFromQuaternion(_localRotation);
                local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
                local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
                local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
                local.Translation = _localPosition;
                // Vectors are rows here, so the local matrix stands left and applies first.
                // Reading the parent's property refreshes stale ancestors on the way up.
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A scale of zero on some axis has no inverse, and the identity is
    /// returned instead.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // With an unrotated parent at (10, 0, 0) scaled by 2, setting (14, 0, 0) stores a local
        // position of (2, 0, 0).
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// A product per axis that ignores rotation, so the skew of a rotated child under an unevenly
    /// scaled parent does not show in it.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Applies rotation only, so the length of the vector is kept and neither scale nor position
    /// matters.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Finds a descendant by a relative path such as "a/b/c" (inactive ones too).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Empty parts are dropped, so "a//b" equals "a/b" and an empty path returns this
        // transform. At each level the first child with the name is taken, with no return to a
        // later namesake if the rest of the path fails.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // A transform counts as its own child, which also lets SetParent refuse to parent an
        // object to itself.
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world position, rotation and scale stay as they are.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        ThrowIfDestroyed();
        MainThread.Assert();
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
        var go = GameObject;
        // Activity and world values depend on the parent chain, so they must be read before the
        // links change.
        var wasActive = go.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var oldParent = Parent;

        if (Parent is null) go.Scene.RemoveRoot(go);
        else
        {
            NewestFirst.Remove(Parent._children, this);
            if (_activeSelf) Parent.RemoveActive(this);
        }
        Parent = parent;
        if (parent is null) go.Scene.AddRoot(go);
        else
        {
            parent._children.Add(this);
            if (_activeSelf) parent.AddActive(this);
            // Objects belong to the scene of their parent, so the whole subtree moves along.
            if (go.Scene != parent.GameObject.Scene) go.SetSceneRecursive(parent.GameObject.Scene);
        }
        if (keepWorld)
        {
            // Written to the fields directly, leaving one MarkDirty below to walk the subtree
            // once. A world scale of 6 under a parent scale of 2 becomes 3.
            _localPosition = parent is null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocal);
            _localRotation = parent is null ? worldRot : Quaternion.Inverse(parent.Rotation) * worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed without keepWorld too: the local values are unchanged, but the parent matrix they
        // combine with is another.
        MarkDirty();
        UI.UIRect.HierarchyChanged(this, oldParent);
        // Moving under an inactive parent, or out from under one, changes the effective activity
        // although the object's own switch did not.
        if (wasActive != go.ActiveInHierarchy) go.PropagateActivity(go.ActiveInHierarchy);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children;
        if (list is null) { GameObject.Scene.MoveRoot(GameObject, index); return; }
        // The index counts positions after the removal: moving A to 1 in [A, B, C] gives [B, A,
        // C]. Clamping makes int.MaxValue mean last.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        UI.UIRect.HierarchyChanged(this, null);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void DetachFromParent()
    {
        if (Parent is { } parent)
        {
            NewestFirst.Remove(parent._children, this);
            if (_activeSelf) parent.RemoveActive(this);
        }
        Parent = null;
    }

    // Indexed rather than enumerated, so that the binding can prove the position setters call nothing out and let
    // scripts write them without a host call.
    private void MarkDirty()
    {
        // Only a dirty transform without children can stop here; one with children passes the mark
        // on even if it was dirty already.
        if (_dirty && _children.Count == 0) return;
        _dirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>
    /// A parent scale of zero cannot be divided out, so the world value is kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static Quaternion FromEuler(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        // The rightmost factor applies first: z, then x, then y. ToEuler relies on this order.
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        var x = MathF.Asin(Math.Clamp(-m.M32, -1f, 1f));
        float y, z;
        // Near x = ±90 degrees, y and z turn about the same axis and cannot be told apart, so z is
        // set to 0 and y takes the whole turn: (90, 30, 10) reads back as about (90, 20, 0).
        if (MathF.Abs(m.M32) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        // Angles are reported from 0 up to 360, so an x of -30 reads back as 330.
        static float Deg(float rad) { var d = rad * 180f / MathF.PI; return d < 0 ? d + 360f : d; }
        return new Vector3(Deg(x), Deg(y), Deg(z));
    }
}
