/*
 * Recolours the vertices of a UI mesh along one axis. ModifyMesh first finds the lowest and
 * highest coordinate, then turns each vertex's place between them into a ramp position and merges
 * that colour through BlendColor. Vertex positions stay untouched.
 */
using Engine;
using Engine.UI;

namespace morvik;

/// <summary>Colours a UI graphic with a horizontal or vertical colour ramp, combined with the vertex colours.</summary>
public sealed class Gradient : MeshModifier
{
    public enum GType { Horizontal = 0, Vertical = 1 }
    public enum Blend { Override = 0, Add = 1, Multiply = 2 }

    public GType _gradientType = GType.Horizontal;
    public Blend _blendMode = Blend.Multiply;
    /// <summary>
    /// Subtracted from the ramp position: with 0.25, a vertex halfway along takes the colour at
    /// 0.25.
    /// </summary>
    public float _offset;
    public ColorRamp _effectGradient = ColorRamp.Between(Color.Black, Color.White);

    public Blend BlendMode { get => _blendMode; set => _blendMode = value; }
    public ColorRamp EffectGradient { get => _effectGradient; set => _effectGradient = value; }
    public GType GradientType { get => _gradientType; set => _gradientType = value; }
    public float Offset { get => _offset; set => _offset = value; }

    public void SetEffectColor(Color start, Color end) => _effectGradient = ColorRamp.Between(start, end);

    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0) return;
        if (_gradientType is not (GType.Horizontal or GType.Vertical)) return;
        var vertical = _gradientType == GType.Vertical;
        var v = mesh.Vertices;
        // Reversed extremes let the first vertex set both bounds; the check above ensures there is
        // one.
        float low = float.MaxValue, high = float.MinValue;
        foreach (ref readonly var vertex in v)
        {
            var c = vertical ? vertex.Position.Y : vertex.Position.X;
            low = MathF.Min(low, c);
            high = MathF.Max(high, c);
        }
        var range = high - low;
        for (var i = 0; i < v.Length; i++)
        {
            var c = vertical ? v[i].Position.Y : v[i].Position.X;
            // All vertices on one line: no direction to spread the ramp over, so all take its start.
            var t = range > 0 ? (c - low) / range - _offset : 0f;
            // A non-zero offset can push t outside 0 to 1: the lowest vertex gets -0.25 for an
            // offset of 0.25.
            v[i].Color = BlendColor(v[i].Color.ToColor(), _effectGradient.Evaluate(t));
        }
    }

    /// <summary>
    /// An undefined blend value keeps the vertex colour, colorA.
    /// </summary>
    public Color BlendColor(Color colorA, Color colorB) => _blendMode switch
    {
        Blend.Override => colorB,
        Blend.Add => colorA + colorB,
        Blend.Multiply => colorA * colorB,
        _ => colorA,
    };
}
