/*
 * Builds a convex polygon fixture for a body from 3 to 8 local points, rejecting other counts.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>A convex polygon through <see cref="Points"/>, relative to the object (3 to 8 points).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public System.Numerics.Vector2[] Points { get; set; } = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)];

    internal override Fixture CreateFixture(Body body, System.Numerics.Vector2 scale)
    {
        if (Points.Length is < 3 or > 8) throw new InvalidOperationException($"{GameObject.Name}: a polygon collider takes 3 to 8 points, not {Points.Length}");
        // Offset is added before scaling, so scale stretches the offset too.
        var vertices = new Vertices(Points.Select(p => Of((p + Offset) * scale)));
        // A mirroring scale, such as (-1, 1), reverses the winding, so the order is normalised
        // after scaling.
        vertices.ForceCounterClockWise();
        return body.CreatePolygon(vertices, Density);
    }
}
