using System.Numerics;

namespace Engine;

/// <summary>One collision as its object sees it: the other collider, the contact points, the normal and the relative velocity.</summary>
public sealed class Collision(Component? collider, IReadOnlyList<Vector3> contacts, Vector3 normal, Vector3 relativeVelocity)
{
    public Component? Collider { get; } = collider;

    public GameObject? GameObject => Collider?.GameObject;

    public IReadOnlyList<Vector3> Contacts { get; } = contacts;

    public Vector3 Normal { get; } = normal;

    public Vector3 RelativeVelocity { get; } = relativeVelocity;
}
