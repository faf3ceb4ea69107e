using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>A line through <see cref="Points"/>, relative to the object: one segment for two points, a chain for more.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public System.Numerics.Vector2[] Points { get; set; } = [new(-0.5f, 0), new(0.5f, 0)];

    internal override Fixture CreateFixture(Body body, System.Numerics.Vector2 scale)
    {
        if (Points.Length < 2) throw new InvalidOperationException($"{GameObject.Name}: an edge collider takes at least 2 points");
        var points = Points.Select(p => Of((p + Offset) * scale)).ToArray();
        return points.Length == 2 ? body.CreateEdge(points[0], points[1]) : body.CreateChainShape(new Vertices(points));
    }
}
