using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// Makes its object a body of the 2D simulation: the colliders on the object are its shapes. A dynamic body's
/// transform follows the simulation after each fixed step; moving the transform from outside moves the body.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private bool _useGravity = true, _fixedRotation;
    private Vector2 _velocity;

    internal Body? Body { get; set; }

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            _type = value;
            if (Body is not null) Body.BodyType = PhysicsWorld2D.Kind(value);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.IgnoreGravity = !value;
        }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Body is not null) Body.FixedRotation = value;
        }
    }

    public Vector2 Velocity
    {
        get => Body is null ? _velocity : new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set
        {
            _velocity = value;
            if (Body is not null) Body.LinearVelocity = new(value.X, value.Y);
        }
    }

    public float Mass => Body?.Mass ?? 0;

    public void AddForce(Vector2 force) => PhysicsWorld2D.BodyOf(this).ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(force.X, force.Y));

    public void AddImpulse(Vector2 impulse) => PhysicsWorld2D.BodyOf(this).ApplyLinearImpulse(new nkast.Aether.Physics2D.Common.Vector2(impulse.X, impulse.Y));

    /// <summary>Applies the settings made before the body existed.</summary>
    internal void Configure(Body body)
    {
        Body = body;
        body.BodyType = PhysicsWorld2D.Kind(_type);
        body.IgnoreGravity = !_useGravity;
        body.FixedRotation = _fixedRotation;
        body.LinearVelocity = new(_velocity.X, _velocity.Y);
    }

    protected override void OnEnable() => PhysicsWorld2D.Attach(this);

    protected override void OnDisable() => PhysicsWorld2D.Detach(this);
}
