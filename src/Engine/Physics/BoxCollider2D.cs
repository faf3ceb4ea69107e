/*
 * Supplies the rectangular fixture that PhysicsWorld2D puts on a body.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>A rectangle of <see cref="Size"/> around the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>
    /// Later changes don't reshape a fixture already built.
    /// </summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>
    /// A zero or negative scaled side becomes 0.001.
    /// </summary>
    internal override Fixture CreateFixture(Body body, Vector2 scale) =>
        body.CreateRectangle(Math.Max(1e-3f, Size.X * scale.X), Math.Max(1e-3f, Size.Y * scale.Y), Density, Of(Offset * scale));
}
