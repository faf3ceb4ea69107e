using Engine;

namespace morvik;

/// <summary>A text graphic that can lay its characters out vertically: top to bottom, columns from right to left.</summary>
public sealed class TextPro : Engine.UI.Text
{
    public bool m_Virtical = true;
    public float lineSpace = 1.6f;
    public float textSpace = 1.6f;
    public float xOffset;
    public float yOffset;

    protected override void Fill(MeshBuilder mesh)
    {
        FillText(mesh);
        if (m_Virtical && IsActiveAndEnabled) VirticalText(mesh);
    }

    /// <summary>Columns 1.6 font sizes apart, characters one line spacing apart.</summary>
    public void VirticalText(MeshBuilder mesh)
    {
        lineSpace = FontSize * 1.6f;
        textSpace = LineSpacing * FontSize;
        (xOffset, yOffset) = VerticalTextLayout.Offsets(this);
        VerticalTextLayout.Apply(mesh, this, lineSpace, textSpace, xOffset, yOffset);
    }
}
