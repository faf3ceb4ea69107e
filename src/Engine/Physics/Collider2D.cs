using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// A shape of its object in the 2D simulation: part of the object's <see cref="Rigidbody2D"/> when it has one, a static
/// shape otherwise. A trigger reports what enters, stays in and leaves it instead of pushing back. The shape is made
/// at the first fixed step after the collider is enabled, so fields set by a template apply.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private Receiver[]? _receivers;

    internal Fixture? Fixture { get; set; }

    /// <summary>The body the collider made for itself when its object has no rigidbody.</summary>
    internal Body? OwnBody { get; set; }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Fixture is not null) Fixture.IsSensor = value;
        }
    }

    /// <summary>The shape's centre relative to the object, in world units.</summary>
    public Vector2 Offset { get; set; }

    public float Density { get; set; } = 1f;

    public float Friction { get; set; } = 0.2f;

    public float Restitution { get; set; }

    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>The object's components that take trigger or collision events, drawn again when its components change.</summary>
    internal Receiver[] Receivers => _receivers ??= [.. GameObject.Components.Where(c => c is ITriggerEvents or ICollisionEvents)
        .Select(c => new Receiver(c, c as IQueuedTriggerEvents, c as ITriggerEvents, c as ICollisionEvents))];

    internal void ReceiversChanged() => _receivers = null;

    /// <summary>A component that takes contact events, with the kinds it takes already told apart.</summary>
    internal readonly record struct Receiver(Component Component, IQueuedTriggerEvents? Queued, ITriggerEvents? Trigger, ICollisionEvents? Collision);

    /// <summary>Whether the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (Fixture is null) return false;
        var p = new nkast.Aether.Physics2D.Common.Vector2(point.X, point.Y);
        return Fixture.TestPoint(ref p);
    }

    /// <summary>Adds the shape to <paramref name="body"/>, scaled by the object's scale.</summary>
    internal abstract Fixture CreateFixture(Body body, Vector2 scale);

    private protected static nkast.Aether.Physics2D.Common.Vector2 Of(Vector2 v) => new(v.X, v.Y);

    protected override void OnEnable() => PhysicsWorld2D.Attach(this);

    protected override void OnDisable() => PhysicsWorld2D.Detach(this);
}
