using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: it fills a mesh in its rectangle's local units, its mesh modifiers change it, and the
/// canvas draws it transformed to the screen. A graphic that is a raycast target receives pointer events.
/// </summary>
public abstract class Graphic : Component
{
    private readonly MeshBuilder _mesh = new();
    private readonly List<MeshVertex> _world = [];
    private Color _color = Color.White;
    private bool _dirty = true;
    private Matrix4x4 _worldFor;
    private Vector2 _sizeFor;
    private Vector2 _worldMin, _worldMax;

    public Color Color { get => _color; set { if (_color != value) { _color = value; SetDirty(); } } }

    /// <summary>A colour the drawn mesh is multiplied by, on top of <see cref="Color"/>: the state tint of a control's transition.</summary>
    public Color Tint { get => _tint; set => _tint = value; }
    private Color _tint = Color.White;
    private Color _tintFor = Color.White;

    /// <summary>Whether pointer hits on this graphic count.</summary>
    public bool RaycastTarget { get; set; } = true;

    public UIRect Rect => GameObject.Rect ?? GameObject.AddComponent<UIRect>();

    /// <summary>The texture the mesh samples.</summary>
    public virtual Texture MainTexture => PixelTexture.White;

    /// <summary>The mesh as last built, after modifiers (local units).</summary>
    public MeshBuilder Mesh
    {
        get
        {
            Rebuild();
            return _mesh;
        }
    }

    public void SetDirty()
    {
        _dirty = true;
        // What the graphic shows may change the size it prefers, which groups and fitters read.
        LayoutSystem.MarkDirty(this);
    }

    protected override void OnCreate()
    {
        if (GetComponent<UIRect>() is null) GameObject.AddComponent<UIRect>();
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => LayoutSystem.MarkDirty(this);

    /// <summary>Fills the mesh for the current rectangle.</summary>
    protected abstract void Fill(MeshBuilder mesh);

    /// <summary>Rebuilds the mesh when something changed (settings, size or modifiers).</summary>
    public void Rebuild()
    {
        var size = Rect.Size;
        if (!_dirty && size == _sizeFor) return;
        _dirty = false;
        _sizeFor = size;
        _mesh.Clear();
        Fill(_mesh);
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is MeshModifier m && m.IsActiveAndEnabled) m.ModifyMesh(_mesh);
        _worldFor = default;
    }

    /// <summary>Whether a world point hits this graphic (its rectangle).</summary>
    public virtual bool Hits(Vector2 world) => Rect.ContainsWorldPoint(world);

    /// <summary>Draws the mesh clipped to <paramref name="clip"/>, unless its screen bounds miss <paramref name="visible"/> (the clip or the screen).</summary>
    internal void Draw(IRenderer renderer, RectF? clip, RectF visible)
    {
        Rebuild();
        if (_mesh.VertexCount == 0) return;
        var m = Transform.LocalToWorld;
        if (m != _worldFor || _tint != _tintFor || _world.Count != _mesh.VertexCount)
        {
            _worldFor = m;
            _tintFor = _tint;
            var tinted = _tint != Color.White;
            _world.Clear();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var v in _mesh.Vertices)
            {
                var p = Vector3.Transform(v.Position, m);
                var xy = new Vector2(p.X, p.Y);
                min = Vector2.Min(min, xy);
                max = Vector2.Max(max, xy);
                _world.Add(new MeshVertex(p, tinted ? (Rgba32)(v.Color.ToColor() * _tint) : v.Color, v.Uv));
            }
            _worldMin = min;
            _worldMax = max;
        }
        // Off-screen (or outside the mask) meshes cost nothing past this test: no copy, no batch break, no pixels.
        if (_worldMax.X < visible.X || _worldMin.X > visible.XMax || _worldMax.Y < visible.Y || _worldMin.Y > visible.YMax) return;
        renderer.SetClip(clip);
        Submit(renderer, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_world), _mesh.Indices);
    }

    /// <summary>Hands the screen-space mesh to the renderer; a graphic drawing from several textures splits it here.</summary>
    protected virtual void Submit(IRenderer renderer, ReadOnlySpan<MeshVertex> screen, ReadOnlySpan<int> indices) =>
        renderer.DrawMesh(MainTexture, screen, indices);
}
