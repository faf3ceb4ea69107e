using System.Numerics;

namespace Engine;

/// <summary>
/// The mesh a UI graphic fills and its modifiers change: vertices and a triangle list.
/// Quads are stored as four vertices (bottom left, top left, top right, bottom right) and the triangles 0-1-2, 2-3-0.
/// </summary>
public sealed class MeshBuilder
{
    private MeshVertex[] _vertices = new MeshVertex[64];
    private int[] _indices = new int[96];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public Span<MeshVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public ref MeshVertex this[int index] => ref Vertices[index];

    public void AddVertex(in MeshVertex v)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Adds a quad from its min and max corners and the matching texture corners.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Rgba32 color)
    {
        var start = VertexCount;
        AddVertex(new MeshVertex(new Vector3(min.X, min.Y, 0), color, uvMin));
        AddVertex(new MeshVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        AddVertex(new MeshVertex(new Vector3(max.X, max.Y, 0), color, uvMax));
        AddVertex(new MeshVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        AddQuadIndices(start);
    }

    /// <summary>Adds four vertices given in quad order.</summary>
    public void AddQuad(in MeshVertex v0, in MeshVertex v1, in MeshVertex v2, in MeshVertex v3)
    {
        var start = VertexCount;
        AddVertex(v0);
        AddVertex(v1);
        AddVertex(v2);
        AddVertex(v3);
        AddQuadIndices(start);
    }

    private void AddQuadIndices(int start)
    {
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }
}
