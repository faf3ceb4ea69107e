/*
 * Renders the golden scene twice in one process, through the window host's GPU path and through
 * SceneRenderer, and compares the two. No stored image is involved, so a change to the scene needs
 * no update here.
 */
using Engine;
using Engine.MonoGame;

namespace EndToEnd.Tests;

/// <summary>The window backend's offscreen GPU render of the golden scene agrees with the software render.</summary>
[Collection(OneDisplay.Name)]
public class GpuRenderTests
{
    [Fact]
    public void Gpu_render_to_texture_matches_the_software_render()
    {
        using var screen = new VirtualScreen();
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", screen.Display);
        try
        {
            using var host = new GameWindowHost(new WindowOptions { Width = 360, Height = 240, VSync = false, Resizable = false }, () =>
            {
                FrameLoop.Reset();
                Input.Reset();
                GoldenImageTests.BuildScene();
            });
            host.RunOneFrame();
            // Set after the frame and before both renders, so that the two images are made at the
            // same size.
            Screen.Width = 360;
            Screen.Height = 240;
            var gpu = host.RenderToTexture();
            var software = SceneRenderer.RenderToTexture();
            var similarity = ImageComparison.Similarity(gpu.Width, gpu.Height, gpu.Pixels, software);
            // Stricter than the 0.985 used against the stored image.
            Assert.True(similarity > 0.99, $"GPU and software renders differ: similarity {similarity:F4}");
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", previous);
            FrameLoop.Shutdown();
        }
    }
}
