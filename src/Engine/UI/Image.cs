using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A sprite in a rectangle, tinted by <see cref="Graphic.Color"/>: stretched, nine-slice (the border stays its size, the
/// centre stretches), tiled, or filled horizontally, vertically or radially. Without a sprite it is a solid rectangle.
/// </summary>
public sealed class Image : Graphic, ILayoutSource
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private bool _fillReversed;
    private bool _preserveAspect;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; SetDirty(); } }
    public ImageType Type { get => _type; set { _type = value; SetDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetDirty(); } }
    /// <summary>The filled part, 0..1.</summary>
    public float FillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0f, 1f); SetDirty(); } }
    /// <summary>Fill from the right (or top), or counter-clockwise for radial fill.</summary>
    public bool FillReversed { get => _fillReversed; set { _fillReversed = value; SetDirty(); } }
    /// <summary>Simple images keep the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetDirty(); } }

    public override Texture MainTexture => _sprite?.Texture ?? (Texture)PixelTexture.White;

    /// <summary>Sprite pixels per canvas unit (100 pixels per unit is one canvas unit per pixel).</summary>
    private float UnitsPerPixel => _sprite is null ? 1f : 100f / _sprite.PixelsPerUnit;

    public float PreferredWidth => _sprite is null ? 0 : _sprite.Size().X * UnitsPerPixel;
    public float PreferredHeight => _sprite is null ? 0 : _sprite.Size().Y * UnitsPerPixel;

    /// <summary>Sizes the rectangle to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        Rect.SizeDelta = _sprite.Size() * UnitsPerPixel;
    }

    protected override void Fill(MeshBuilder mesh)
    {
        var r = Rect.Rect;
        var color = (Rgba32)Color;
        switch (_type)
        {
            case ImageType.Sliced when _sprite is { IsNineSlice: true }:
                FillSliced(mesh, r, color);
                break;
            case ImageType.Tiled when _sprite is not null:
                FillTiled(mesh, r, color);
                break;
            case ImageType.Filled when _fillMethod == FillMethod.Radial360:
                FillRadial(mesh, r, color);
                break;
            case ImageType.Filled:
                FillLinear(mesh, r, color);
                break;
            default:
                if (_preserveAspect && _sprite is not null) r = Fit(r, _sprite.Size());
                AddSpriteQuad(mesh, r.Min, r.Max, Vector2.Zero, Vector2.One, color);
                break;
        }
    }

    private void AddSpriteQuad(MeshBuilder mesh, Vector2 min, Vector2 max, Vector2 fMin, Vector2 fMax, Rgba32 color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var uvMin = _sprite?.UvAt(fMin.X, fMin.Y) ?? Vector2.Zero;
        var uvMax = _sprite?.UvAt(fMax.X, fMax.Y) ?? Vector2.One;
        mesh.AddQuad(min, max, uvMin, uvMax, color);
    }

    private static RectF Fit(RectF r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return r;
        var scale = MathF.Min(r.Width / size.X, r.Height / size.Y);
        var s = size * scale;
        return new RectF(r.Center.X - s.X / 2, r.Center.Y - s.Y / 2, s.X, s.Y);
    }

    private void FillSliced(MeshBuilder mesh, RectF r, Rgba32 color)
    {
        var sprite = _sprite!;
        var border = new Vector4(sprite.Border.Left, sprite.Border.Bottom, sprite.Border.Right, sprite.Border.Top);
        var b = border * UnitsPerPixel; // left, bottom, right, top
        // A rectangle smaller than its borders shrinks them in proportion.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        float[] xs = [r.X, r.X + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        float[] ys = [r.Y, r.Y + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        var size = sprite.Size();
        float[] us = [0, border.X / size.X, 1 - border.Z / size.X, 1];
        float[] vs = [0, border.Y / size.Y, 1 - border.W / size.Y, 1];
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
                AddSpriteQuad(mesh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
    }

    private void FillTiled(MeshBuilder mesh, RectF r, Rgba32 color)
    {
        var tile = _sprite!.Size() * UnitsPerPixel;
        if (tile.X <= 0 || tile.Y <= 0) return;
        // Guard against a tiny tile filling millions of quads.
        var cols = (int)MathF.Min(MathF.Ceiling(r.Width / tile.X), 256);
        var rows = (int)MathF.Min(MathF.Ceiling(r.Height / tile.Y), 256);
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < cols; i++)
            {
                var min = new Vector2(r.X + i * tile.X, r.Y + j * tile.Y);
                var max = Vector2.Min(min + tile, r.Max);
                AddSpriteQuad(mesh, min, max, Vector2.Zero, (max - min) / tile, color);
            }
        }
    }

    private void FillLinear(MeshBuilder mesh, RectF r, Rgba32 color)
    {
        var a = _fillAmount;
        Vector2 fMin = Vector2.Zero, fMax = Vector2.One;
        if (_fillMethod == FillMethod.Horizontal)
        {
            if (_fillReversed) fMin.X = 1 - a; else fMax.X = a;
        }
        else
        {
            if (_fillReversed) fMin.Y = 1 - a; else fMax.Y = a;
        }
        AddSpriteQuad(mesh, r.Min + r.Size * fMin, r.Min + r.Size * fMax, fMin, fMax, color);
    }

    /// <summary>A fan from the centre, clockwise from 12 o'clock, through every rectangle corner it passes.</summary>
    private void FillRadial(MeshBuilder mesh, RectF r, Rgba32 color)
    {
        if (_fillAmount <= 0) return;
        var sweep = _fillAmount * 360f;
        var dir = _fillReversed ? -1f : 1f;
        var points = new List<Vector2> { RadialPoint(0) };
        // Corners sit at 45, 135, 225 and 315 degrees of the unit square's angle parameter.
        for (var corner = 45f; corner < sweep; corner += 90f) points.Add(RadialPoint(corner * dir));
        points.Add(RadialPoint(sweep * dir));

        var center = new Vector2(0.5f);
        var start = mesh.VertexCount;
        mesh.AddVertex(Vertex(center));
        foreach (var p in points) mesh.AddVertex(Vertex(p));
        for (var i = 1; i < points.Count; i++)
            if (_fillReversed) mesh.AddTriangle(start, start + i, start + i + 1);
            else mesh.AddTriangle(start, start + i + 1, start + i);

        MeshVertex Vertex(Vector2 f) => new(new Vector3(r.Min + r.Size * f, 0), color,
            _sprite?.UvAt(f.X, f.Y) ?? f with { Y = 1 - f.Y });
    }

    /// <summary>The point on the unit square's edge in the direction of an angle (degrees clockwise from up).</summary>
    private static Vector2 RadialPoint(float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        var scale = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f) + d * scale;
    }
}
