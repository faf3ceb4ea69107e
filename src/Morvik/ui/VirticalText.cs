using Engine;
using Engine.UI;

namespace morvik;

/// <summary>Lays the text graphic on its object out vertically whenever its mesh is rebuilt.</summary>
public sealed class VirticalText : MeshModifier
{
    public float spacing = 1.6f;
    public float lineSpacing = 1.6f;
    public float textSpacing = 1.6f;
    public float xOffset;
    public float yOffset;

    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsActiveAndEnabled || GetComponent<Text>() is not { } text) return;
        // Columns one line spacing apart, characters `spacing` font sizes apart.
        lineSpacing = text.LineSpacing * text.FontSize;
        textSpacing = spacing * text.FontSize;
        (xOffset, yOffset) = VerticalTextLayout.Offsets(text);
        VerticalTextLayout.Apply(mesh, text, lineSpacing, textSpacing, xOffset, yOffset);
    }
}
