using System.Numerics;
using Engine;
using Engine.UI;

namespace morvik;

/// <summary>
/// Re-lays a text mesh top to bottom in columns from right to left: line j becomes column j, its k-th character row k.
/// Each character quad keeps its shape and moves so its centre lands on its cell.
/// </summary>
internal static class VerticalTextLayout
{
    /// <summary>The first column's x and the first row's y: half the rectangle less half the font size (whole units).</summary>
    public static (float X, float Y) Offsets(Text text)
    {
        var size = text.Rect.Size;
        var half = text.FontSize / 2;
        return (size.X / 2 - half, size.Y / 2 - half);
    }

    public static void Apply(MeshBuilder mesh, Text text, float columnDistance, float charDistance, float xOffset, float yOffset)
    {
        var lines = text.Lines;
        var visible = text.CharacterCount;
        for (var j = 0; j < lines.Count; j++)
        {
            var start = lines[j].StartCharIndex;
            // A line's last character is its break, which stays where it is; the last line runs to the end.
            var end = j + 1 < lines.Count ? lines[j + 1].StartCharIndex - 1 : visible;
            for (int i = start, row = 0; i < end; i++, row++)
                MoveCharacter(mesh, i, row, j, columnDistance, charDistance, xOffset, yOffset);
        }
    }

    private static void MoveCharacter(MeshBuilder mesh, int index, int row, int column, float columnDistance, float charDistance, float xOffset, float yOffset)
    {
        var first = index * 4;
        if (first + 3 >= mesh.VertexCount) return;
        var v = mesh.Vertices;
        var center = (v[first].Position + v[first + 2].Position) / 2;
        var target = new Vector3(xOffset - columnDistance * column, yOffset - charDistance * row, 0);
        var shift = target - center;
        for (var k = 0; k < 4; k++) v[first + k].Position += shift;
    }
}
