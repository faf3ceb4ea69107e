namespace Engine;

/// <summary>How a body moves: by the simulation, only where it is put, or not at all.</summary>
public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
