using System.Numerics;

namespace Engine;

/// <summary>One vertex of a UI mesh: position in the graphic's local units, colour and texture coordinate.</summary>
public struct MeshVertex
{
    public Vector3 Position;
    public Rgba32 Color;
    public Vector2 Uv;

    public MeshVertex(Vector3 position, Rgba32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
