using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicMeshTests
{
    private static Sprite Square(int size, int border = 0) =>
        SpriteGeometry.FromPixels("sq", size, size, Enumerable.Repeat(Rgba32.White, size * size).ToArray(),
            new SpriteBorder(border, border, border, border));

    [Fact]
    public void Image_modes_fill_their_rectangle()
    {
        using var ui = new UIScene();
        var image = ui.Add<Image>("img", Vector2.Zero, new Vector2(100, 60));
        image.Sprite = Square(20, border: 5);

        image.Type = ImageType.Sliced;
        var mesh = image.Mesh;
        Assert.Equal(9 * 4, mesh.VertexCount);
        // The corners keep the 5-unit border; the centre stretches.
        Assert.Equal(new Vector3(-45, -25, 0), mesh[2].Position);
        Assert.Equal(new Vector3(50, 30, 0), mesh[8 * 4 + 2].Position);

        image.Type = ImageType.Tiled;
        Assert.Equal(5 * 3 * 4, image.Mesh.VertexCount); // 20-unit tiles over 100 x 60

        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.25f;
        Assert.Equal(4, image.Mesh.VertexCount);
        Assert.Equal(-25f, image.Mesh[2].Position.X);
        Assert.Equal(0.25f, image.Mesh[2].Uv.X, 4);

        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.5f; // from 12 o'clock clockwise to 6 o'clock: the right half
        var v = image.Mesh.Vertices.ToArray();
        Assert.All(v, p => Assert.True(p.Position.X >= -0.001f));
        Assert.Contains(v, p => Vector3.Distance(p.Position, new Vector3(50, 30, 0)) < 0.01f);
        Assert.Contains(v, p => Vector3.Distance(p.Position, new Vector3(50, -30, 0)) < 0.01f);
    }

    [Fact]
    public void Text_wraps_aligns_fits_and_colours_by_markup()
    {
        using var ui = new UIScene();
        // The box font: 0.6 x size advance, line height = size.
        var text = ui.Add<Text>("t", Vector2.Zero, new Vector2(50, 100));
        text.FontSize = 10; // 6 units a character
        text.Value = "aaaa bbbb cccc";
        Assert.Equal([0, 5, 10], text.Lines.Select(l => l.StartCharIndex)); // breaks after the spaces
        Assert.Equal(14, text.CharacterCount);
        text.Rect.SizeDelta = new Vector2(60, 100);

        text.Alignment = TextAlignment.BottomRight;
        text.Value = "ab";
        var m = text.Mesh;
        Assert.Equal(30f, m[4 + 2].Position.X + 1); // right edge of "b" (box inset 1) at the rectangle's right
        Assert.Equal(-50f, text.Lines[0].TopY - text.Lines[0].Height);

        text.Value = "你好世界你好世界你好世界";
        Assert.Equal(2, text.Lines.Count); // ideographs break anywhere

        text.Value = "<color=red>r</color>w<b>b</b>";
        Assert.Equal(3, text.CharacterCount);
        Assert.Equal(new Rgba32(255, 0, 0), text.Mesh[0].Color);
        Assert.Equal(Rgba32.White, text.Mesh[4].Color);

        text.Wrap = false;
        text.BestFit = true;
        text.MinSize = 4;
        text.MaxSize = 40;
        text.Value = "short";
        Assert.Equal(20, text.UsedFontSize); // 5 x 12 fills the 60 width; size 21 would take 65
        text.Value = "much too long for one line at any allowed size";
        Assert.Equal(4, text.UsedFontSize); // nothing fits: the minimum
    }
}
