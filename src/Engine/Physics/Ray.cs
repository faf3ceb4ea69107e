using System.Numerics;

namespace Engine;

/// <summary>A half-line from an origin along a normalised direction.</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 Origin { get; } = origin;
    public Vector3 Direction { get; } = direction == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(direction);

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
