using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>A circle of <see cref="Radius"/> around the object.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override Fixture CreateFixture(Body body, Vector2 scale) =>
        body.CreateCircle(Math.Max(1e-3f, Radius * Math.Max(scale.X, scale.Y)), Density, Of(Offset * scale));
}
