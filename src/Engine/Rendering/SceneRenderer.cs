using Engine.UI;

namespace Engine;

/// <summary>Draws a frame of the scene through a renderer: world sprites through the main camera, then every enabled canvas in sort order; or, while a full-screen movie plays, the movie alone.</summary>
public static class SceneRenderer
{
    /// <summary>The colour the frame starts from.</summary>
    public static Color ClearColor { get; set; } = new(0.12f, 0.12f, 0.14f);

    public static void Render(IRenderer renderer)
    {
        if (Video.FullScreenMovie.IsPlaying)
        {
            // The movie hides the whole scene, so none of it is drawn: black until the first picture, then the picture.
            renderer.BeginFrame(Screen.Width, Screen.Height, Color.Black);
            Video.FullScreenMovie.Draw(renderer, Screen.Width, Screen.Height);
            renderer.EndFrame();
            return;
        }
        renderer.BeginFrame(Screen.Width, Screen.Height, ClearColor);
        var canvases = Canvas.All;
        var first = canvases.Count - 1;
        while (first >= 0 && !canvases[first].HidesBelow) first--;
        if (first < 0 && Camera.Main is { } camera) SpriteRenderer.DrawAll(renderer, camera);
        for (var i = Math.Max(0, first); i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            canvas.EnsureLayout();
            CanvasDrawer.Draw(canvas, renderer);
        }
        renderer.EndFrame();
    }

    /// <summary>Draws the scene offscreen, without a window or GPU, and returns the image.</summary>
    public static PixelTexture RenderToTexture()
    {
        var software = new SoftwareRenderer();
        Render(software);
        var texture = new PixelTexture(software.Width, software.Height, "frame");
        software.Pixels.CopyTo(texture.Pixels);
        return texture;
    }
}
