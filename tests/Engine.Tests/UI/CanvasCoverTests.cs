/*
 * Checks Canvas.HidesBelow by rendering one scene three times: a green image fills the 100 by 100
 * screen, and a second canvas above it, with sort order 10, holds a blue corner.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasCoverTests
{
    [Fact]
    public void A_canvas_that_hides_below_leaves_the_scene_and_lower_canvases_undrawn_until_it_stops()
    {
        using var ui = new UIScene(100, 100);
        SceneRenderer.ClearColor = Color.Black;
        ui.Add<Image>("game", Vector2.Zero, new Vector2(100, 100)).Color = Color.Green;
        var cover = new GameObject("cover");
        var canvas = cover.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var corner = new GameObject("corner");
        corner.Transform.SetParent(cover.Transform, false);
        // Anchors from 0 to 0.2 with no size of its own make this 20 by 20 at the bottom left,
        // which pixel (5, 95) hits because picture rows count down from the top.
        corner.AddComponent<UIRect>().Set(Vector2.Zero, new Vector2(0.2f, 0.2f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        corner.AddComponent<Image>().Color = Color.Blue;
        ui.Step();

        Assert.Equal(new Rgba32(0, 255, 0), SceneRenderer.RenderToTexture().GetPixel(50, 50));
        canvas.HidesBelow = true;
        var covered = SceneRenderer.RenderToTexture();
        Assert.Equal(new Rgba32(0, 0, 0), covered.GetPixel(50, 50));
        Assert.Equal(new Rgba32(0, 0, 255), covered.GetPixel(5, 95));
        canvas.HidesBelow = false;
        Assert.Equal(new Rgba32(0, 255, 0), SceneRenderer.RenderToTexture().GetPixel(50, 50));
    }
}
