/*
 * Draws small scenes without a window and checks the result, either as pixels or as a number of
 * draw calls. A test builds a UIScene, which supplies the host, screen size and canvas, adds
 * sprites or images, and calls Step so that a frame passes before SceneRenderer draws.
 * SceneRenderer is static, so the tests that look at background pixels set its ClearColor first.
 * Expected pixels follow from adding half the screen size to a canvas position, or from scaling
 * world units by the camera. CullingTests and GlyphPageTests pass in a renderer whose counters
 * they read afterwards.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class SceneRenderTests
{
    [Fact]
    public void World_sprites_draw_through_the_camera_under_the_ui_and_masks_clip_children()
    {
        using var ui = new UIScene(200, 100);
        SceneRenderer.ClearColor = Color.Black;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 5; // 10 world units over 100 pixels
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var red = SpriteGeometry.FromPixels("red", 100, 100, Enumerable.Repeat(new Rgba32(255, 0, 0), 100 * 100).ToArray());
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = red; // 1 world unit: 10 pixels
        sprite.Transform.LocalPosition = new Vector3(-5, 0, 0); // 50 pixels left of the centre

        // A higher sorting order draws on top even when enabled first.
        var green = SpriteGeometry.FromPixels("green", 100, 100, Enumerable.Repeat(new Rgba32(0, 255, 0), 100 * 100).ToArray());
        var over = new GameObject("over").AddComponent<SpriteRenderer>();
        over.Sprite = green;
        over.SortingOrder = 1;
        over.Transform.LocalPosition = new Vector3(-5.5f, 0, 0); // covers x 40..50
        var under = new GameObject("under").AddComponent<SpriteRenderer>();
        under.Sprite = red;
        under.Transform.LocalPosition = new Vector3(-6, 0, 0); // covers x 35..45

        // Canvas (50, 0) is screen (150, 50), so the mask covers x 140..160 and y 40..60.
        var clip = ui.Add<Image>("clip", new Vector2(50, 0), new Vector2(20, 20));
        clip.Color = Color.Blue;
        clip.GameObject.AddComponent<Mask>().ShowGraphic = false;
        // Centred on its parent, the strip spans x 50..250 and y 48..52. It is far wider than the
        // mask, so only clipping can keep it away from x 130.
        ui.Add<Image>("wide", Vector2.Zero, new Vector2(200, 4), clip.GameObject).Color = Color.Green;
        ui.Step();

        var frame = SceneRenderer.RenderToTexture();
        // Green ends where pixel 50 begins, so red shows here although green sorts above it. An
        // unclipped strip would start at this same pixel and turn it green.
        Assert.Equal(new Rgba32(255, 0, 0), frame.GetPixel(50, 50)); // sprite at x 45..55
        Assert.Equal(new Rgba32(0, 255, 0), frame.GetPixel(42, 50)); // green over red where they overlap
        Assert.Equal(new Rgba32(255, 0, 0), frame.GetPixel(37, 50));
        Assert.Equal(new Rgba32(0, 0, 0), frame.GetPixel(30, 50));
        Assert.Equal(new Rgba32(0, 255, 0), frame.GetPixel(150, 50)); // the strip inside the mask
        Assert.Equal(new Rgba32(0, 0, 0), frame.GetPixel(130, 50)); // clipped outside it
        // Row 45 is inside the mask but outside the strip's 48..52, so a mask graphic that was
        // drawn would show as blue.
        Assert.Equal(new Rgba32(0, 0, 0), frame.GetPixel(150, 45)); // the mask's own graphic is hidden
    }

    [Fact]
    public void A_graphic_or_mask_destroyed_or_replaced_draws_as_the_object_now_is()
    {
        using var ui = new UIScene(100, 100);
        SceneRenderer.ClearColor = Color.Black;
        // The panel covers 25..75 in both directions and the strip runs the full width at y
        // 45..55. Pixel (50, 35) therefore shows the panel alone, and (10, 50) shows the strip
        // only when nothing clips it.
        var panel = ui.Add<Image>("panel", Vector2.Zero, new Vector2(50, 50));
        panel.Color = Color.Green;
        var mask = panel.GameObject.AddComponent<Mask>();
        ui.Add<Image>("strip", Vector2.Zero, new Vector2(100, 10), panel.GameObject).Color = Color.Blue;
        ui.Step();
        var before = SceneRenderer.RenderToTexture();
        Assert.Equal(new Rgba32(0, 255, 0), before.GetPixel(50, 35));
        Assert.Equal(new Rgba32(0, 0, 0), before.GetPixel(10, 50)); // the strip clipped to the panel

        EngineObject.Destroy(panel);
        // The replacement is added before the next Step, so the object loses one Image and gains
        // another between two frames. The second render must show the new red one.
        panel.GameObject.AddComponent<Image>().Color = Color.Red;
        // Without the mask the strip may reach x 10 again, which the last assertion checks.
        EngineObject.DestroyImmediate(mask);
        ui.Step();
        var after = SceneRenderer.RenderToTexture();
        Assert.Equal(new Rgba32(255, 0, 0), after.GetPixel(50, 35));
        Assert.Equal(new Rgba32(0, 0, 255), after.GetPixel(10, 50));
    }
}

public class CullingTests
{
    [Fact]
    public void Only_meshes_that_reach_the_screen_or_their_mask_are_submitted()
    {
        using var ui = new UIScene(200, 100);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 5; // 10 pixels a world unit, centre at (100, 50)
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        // At x = 10.4 the centre is pixel 100 + 104 = 204, so the dot spans 199..209 and one
        // column stays on screen. At x = 11 it spans 205..215 and is wholly outside.
        var dot = SpriteGeometry.FromPixels("dot", 10, 10, Enumerable.Repeat(new Rgba32(255, 0, 0), 100).ToArray(), pixelsPerUnit: 10); // 10 pixels wide
        foreach (var x in new[] { 0f, 10.4f, 11f, -30f }) // on, straddling the right edge, past it, far left
        {
            var s = new GameObject("s").AddComponent<SpriteRenderer>();
            s.Sprite = dot;
            s.Transform.LocalPosition = new Vector3(x, 0, 0);
        }
        ui.Add<Image>("on", Vector2.Zero, new Vector2(10, 10));
        // Its centre lands on screen x 0, so the right half is still visible and the mesh must be
        // kept.
        ui.Add<Image>("edge", new Vector2(-100, 0), new Vector2(10, 10));
        // 80 units from the centre is 30 past the edge of a screen 100 high. The child's offset of
        // -80 brings it back to the centre, so culling a parent must not cull its children.
        var off = ui.Add<Image>("off", new Vector2(0, 80), new Vector2(10, 10));
        // A child drawn on screen below an off-screen parent still draws.
        ui.Add<Image>("back", new Vector2(0, -80), new Vector2(10, 10), off.GameObject);
        var mask = ui.Add<Image>("mask", new Vector2(50, 0), new Vector2(20, 20));
        mask.GameObject.AddComponent<Mask>().ShowGraphic = false;
        ui.Add<Image>("inside", Vector2.Zero, new Vector2(4, 4), mask.GameObject);
        // Spans x 178..182, which is on the screen but outside the mask's 140..160, so only the
        // check against the mask can drop it.
        ui.Add<Image>("outside", new Vector2(30, 0), new Vector2(4, 4), mask.GameObject);
        ui.Step();

        var counter = new CountingRenderer();
        SceneRenderer.Render(counter);
        Assert.Equal(2 + 4, counter.Meshes); // sprites: on, straddling; images: on, edge, back, inside
    }

    /// <summary>
    /// Counts DrawMesh calls and ignores everything else. The expected total relies on one call per
    /// mesh: merging meshes that share a texture would lower it.
    /// </summary>
    private sealed class CountingRenderer : IRenderer
    {
        public int Meshes { get; private set; }
        public void BeginFrame(int width, int height, Color clear) { }
        public void SetClip(RectF? clip) { }
        public void DrawMesh(Texture texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices) => Meshes++;
        public void EndFrame() { }
    }
}

public class GlyphPageTests
{
    [Fact]
    public void Text_whose_glyphs_span_atlas_pages_draws_every_glyph()
    {
        using var ui = new UIScene(400, 100);
        // The UIScene constructor resets GlyphFont too, so this call has to come after it for the
        // small page size to hold.
        GlyphFont.Reset(atlasPageSize: 64); // about 20 box glyphs of size 20 per page
        SceneRenderer.ClearColor = Color.Black;
        var text = ui.Add<Text>("t", Vector2.Zero, new Vector2(400, 40));
        text.FontSize = 20;
        text.Wrap = false;
        // Thirty different characters, so no glyph is reused and a second page is needed.
        text.Value = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123";
        ui.Step();
        var renderer = new SoftwareRenderer();
        SceneRenderer.Render(renderer);
        Assert.True(GlyphFont.Atlas.Pages.Count >= 2);
        // One draw call per page: the text is split by atlas texture and not by glyph.
        Assert.Equal(GlyphFont.Atlas.Pages.Count, renderer.DrawCalls);
        // The last glyph (box inset 1 from its 12-unit cell) is drawn white.
        var last = text.Mesh[29 * 4];
        // Adding half the 400-pixel width turns canvas x into screen x, and 3 more pixels step
        // from the glyph's corner into its box. The next line does the same for y, which is
        // subtracted because pixel rows run the other way.
        var x = (int)(last.Position.X + 200 + 3);
        Assert.Equal(new Rgba32(255, 255, 255), renderer.GetPixel(x, 50 - (int)last.Position.Y - 3));
    }
}
