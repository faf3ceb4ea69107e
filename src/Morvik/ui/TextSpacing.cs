using Engine;
using Engine.UI;

namespace morvik;

/// <summary>Letter spacing: character quad g moves right by g times the spacing (counting across line breaks).</summary>
public sealed class TextSpacing : MeshModifier
{
    public float _textSpacing = 1;

    public override void ModifyMesh(MeshBuilder mesh)
    {
        // A single character (one quad, six indices) has nothing to space from.
        if (!IsActiveAndEnabled || mesh.VertexCount == 0 || mesh.IndexCount < 7) return;
        var quads = mesh.IndexCount / 6;
        var v = mesh.Vertices;
        for (var g = 1; g < quads; g++)
        {
            var shift = _textSpacing * g;
            for (var k = 0; k < 4 && 4 * g + k < v.Length; k++) v[4 * g + k].Position.X += shift;
        }
    }
}
