/*
 * Checks text and image effects by reading the vertices they produce: images used as characters,
 * letter spacing, colour gradients and vertical text. A typical test adds the effect beside a
 * graphic, sets its options, marks the graphic dirty and then reads its mesh. Characters take four
 * vertices each, so expected positions are compared at quad centres.
 */
using System.Numerics;
using Engine;
using Engine.Tests.UI;
using Engine.UI;
using morvik;

namespace Morvik.Tests.UI;

public class TextEffectTests
{
    /// <summary>
    /// Vertices 0 and 2 of a quad are opposite corners, so their midpoint is its centre; quad 1
    /// uses vertices 4 and 6.
    /// </summary>
    private static Vector3 QuadCenter(MeshBuilder mesh, int quad) => (mesh[4 * quad].Position + mesh[4 * quad + 2].Position) / 2;

    private static Text AddText(UIScene ui, string value, Vector2 size)
    {
        var text = ui.Add<Text>("label", Vector2.Zero, size);
        text.FontSize = 20;
        text.Value = value;
        return text;
    }

    [Fact]
    public void Image_text_makes_reuses_and_disables_character_images()
    {
        using var ui = new UIScene();
        var one = SpriteGeometry.FromPixels("1", 1, 1, [Rgba32.White]);
        var go = ui.Add("score", Vector2.Zero, new Vector2(100, 20));
        var it = go.AddComponent<ImageText>();
        it.MapList = [new ImageText.MapItem { key = '1', sprite = one }, new ImageText.MapItem { key = '2', sprite = null }];

        it.text = " 123 ";
        // The surrounding spaces are trimmed before images are made; otherwise there would be five
        // instead of three.
        Assert.Equal("123", it.text);
        Assert.Equal(["Image_0", "Image_1", "Image_2"], it.ImageList.Select(i => i.GameObject.Name));
        Assert.Equal([0f, 2f, 4f], it.ImageList.Select(i => i.Transform.LocalPosition.X));
        Assert.Same(one, it.ImageList[0].Sprite);
        // '2' maps to no sprite and '3' is missing: enabled images without a sprite.
        Assert.All(it.ImageList, i => Assert.True(i.Enabled));
        Assert.Null(it.ImageList[1].Sprite);
        Assert.Null(it.ImageList[2].Sprite);
        // The image takes the size of its sprite, 1 by 1 here.
        Assert.Equal(Vector2.One, it.ImageList[0].Rect.Size);

        it.text = "7";
        Assert.Equal(3, it.ImageList.Count);
        // A shorter text keeps the surplus images, disabled, so that a longer one can use them
        // again. The first stays enabled although '7' has no entry.
        Assert.Equal([true, false, false], it.ImageList.Select(i => i.Enabled));
        Assert.Equal(3, go.Transform.ChildCount);
    }

    [Fact]
    public void Letter_spacing_moves_each_character_by_its_index()
    {
        using var ui = new UIScene();
        var text = AddText(ui, "abc", new Vector2(300, 40));
        // ToArray fixes the centres before the spacing exists; evaluated later, the query would
        // read the already shifted mesh.
        var plain = Enumerable.Range(0, 3).Select(i => QuadCenter(text.Mesh, i)).ToArray();
        var spacing = text.GameObject.AddComponent<TextSpacing>();
        spacing._textSpacing = 1;
        text.SetDirty();
        // The shift is index times spacing, here 0, 1 and 2, so the first character stays in
        // place.
        Assert.Equal([0f, 1f, 2f], Enumerable.Range(0, 3).Select(i => QuadCenter(text.Mesh, i).X - plain[i].X));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(plain[i].Y, QuadCenter(text.Mesh, i).Y));

        text.Value = "a";
        var single = QuadCenter(text.Mesh, 0);
        spacing.Enabled = false;
        // A lone character has index 0 and so no shift, which is why turning the effect off must
        // not move it.
        Assert.Equal(single, QuadCenter(text.Mesh, 0));
    }

    [Theory]
    // type, offset, expected red at the left edge, right edge
    [InlineData(Gradient.GType.Horizontal, 0f, 0f, 1f)]
    [InlineData(Gradient.GType.Horizontal, 0.5f, 0f, 0.5f)]
    [InlineData(Gradient.GType.Vertical, 0f, 0.5f, 0.5f)] // both edges span bottom to top: read at mid height
    public void Gradient_colours_vertices_along_the_ramp(Gradient.GType type, float offset, float left, float right)
    {
        using var ui = new UIScene();
        var image = ui.Add<Image>("bar", Vector2.Zero, new Vector2(100, 50));
        var gradient = image.GameObject.AddComponent<Gradient>();
        gradient.GradientType = type;
        // With 0.5 the ramp starts later: the left edge stays at 0 and the right edge gets only
        // halfway, to 0.5.
        gradient.Offset = offset;
        image.SetDirty();
        var v = image.Mesh.Vertices.ToArray();
        // Quad vertices: 0 bottom left, 1 top left, 2 top right, 3 bottom right.
        float Red(int i) => v[i].Color.R / 255f;
        // Averages the bottom and top vertex of an edge. In the vertical case one is at 0 and the
        // other at 1, which gives 0.5 on both sides.
        Assert.Equal(left, (Red(0) + Red(1)) / 2, 1);
        Assert.Equal(right, (Red(2) + Red(3)) / 2, 1);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(255, v[i].Color.A));
    }

    [Fact]
    public void Gradient_blends_and_survives_a_flat_mesh()
    {
        using var ui = new UIScene();
        var image = ui.Add<Image>("bar", Vector2.Zero, new Vector2(100, 50));
        image.Color = new Color(0.5f, 0.5f, 0.5f);
        var gradient = image.GameObject.AddComponent<Gradient>();
        // Both ends have the same colour, so the result depends on the blend mode alone and not on
        // the vertex.
        gradient.SetEffectColor(new Color(0.25f, 0.25f, 0.25f), new Color(0.25f, 0.25f, 0.25f));
        gradient.BlendMode = Gradient.Blend.Add;
        image.SetDirty();
        Assert.Equal(192, image.Mesh[0].Color.R); // 128 + 64
        Assert.Equal(255, image.Mesh[0].Color.A); // alpha adds too, clamped
        gradient.BlendMode = Gradient.Blend.Override;
        image.SetDirty();
        // Override ignores the grey of the image: 0.25 x 255 = 63.75, rounded to 64.
        Assert.Equal(64, image.Mesh[0].Color.R);

        // Every vertex on one x: t is 0 for all, no division by zero.
        var flat = new MeshBuilder();
        flat.AddQuad(new Vector2(5, 0), new Vector2(5, 10), Vector2.Zero, Vector2.One, Rgba32.White);
        gradient.SetEffectColor(Color.Red, Color.Blue);
        // Called on a hand-built mesh, without a graphic, because the zero-width quad is the
        // point; with t at 0 each vertex gets the first colour, red.
        gradient.ModifyMesh(flat);
        Assert.All(flat.Vertices.ToArray(), v => Assert.Equal(new Rgba32(255, 0, 0), v.Color));
    }

    [Fact]
    public void Vertical_text_puts_lines_in_columns_from_the_right()
    {
        using var ui = new UIScene();
        var text = AddText(ui, "ab\ncd", new Vector2(200, 200));
        var modifier = text.GameObject.AddComponent<VirticalText>();
        text.SetDirty();
        var m = text.Mesh;
        // Columns one line spacing (1 x 20) apart, characters 1.6 x 20 apart, from (100 - 10, 100 - 10).
        Assert.Equal(new Vector3(90, 90, 0), QuadCenter(m, 0));
        Assert.Equal(new Vector3(90, 58, 0), QuadCenter(m, 1));
        // The line break keeps quad 2, so the second line starts at quad 3. Its column is 20
        // further left, at 70.
        Assert.Equal(new Vector3(70, 90, 0), QuadCenter(m, 3));
        Assert.Equal(new Vector3(70, 58, 0), QuadCenter(m, 4));
        Assert.Equal(20f, modifier.lineSpacing);
        Assert.Equal(32f, modifier.textSpacing);
        Assert.Equal(90f, modifier.xOffset);

        var pro = ui.Add<TextPro>("pro", Vector2.Zero, new Vector2(200, 200));
        pro.FontSize = 20;
        pro.Value = "ab\ncd";
        // Text with its own vertical fill: columns 1.6 font sizes apart, characters one line spacing apart.
        Assert.Equal(new Vector3(90, 70, 0), QuadCenter(pro.Mesh, 1));
        Assert.Equal(new Vector3(58, 90, 0), QuadCenter(pro.Mesh, 3));
        // The field is set directly, so the text is marked dirty to have the mesh built again
        // without the vertical layout.
        pro.m_Virtical = false;
        pro.SetDirty();
        Assert.NotEqual(new Vector3(58, 90, 0), QuadCenter(pro.Mesh, 3));
    }
}
