/*
 * Builds a fixed UI scene in code, renders it without a window and scores it against a stored PNG.
 * With the update variable set, the same render is written to the source folder and nothing is
 * compared. BuildScene is shared with the GPU test, which renders the same scene through the
 * window backend, so a change to it affects both tests and calls for a new stored image.
 */
using System.Numerics;
using Engine;
using Engine.MonoGame;
using Engine.UI;
using morvik;

namespace EndToEnd.Tests;

/// <summary>
/// Renders a small UI scene offscreen and compares it with the stored image. Set MORVIK_UPDATE_GOLDEN=1 to store a new one
/// (the image is written next to the test sources).
/// </summary>
[Collection(OneDisplay.Name)]
public class GoldenImageTests
{
    /// <summary>
    /// The lowest similarity that passes; it leaves room for small drawing differences.
    /// </summary>
    private const double Bound = 0.985;

    [Fact]
    public void Ui_scene_matches_the_stored_image()
    {
        using var host = new HeadlessHost();
        Input.Reset();
        GlyphFont.Reset();
        SystemFonts.Install();
        // The screen size is set before the scene is built and stepped, so that layout and render
        // both work with 360 x 240.
        Screen.Width = 360;
        Screen.Height = 240;
        BuildScene();
        host.Step();
        var frame = SceneRenderer.RenderToTexture();

        var golden = Path.Combine(AppContext.BaseDirectory, "Golden", "ui-scene.png");
        if (Environment.GetEnvironmentVariable("MORVIK_UPDATE_GOLDEN") == "1")
        {
            // Climbs three folders from the build output to the project. Comparisons read the copy
            // in the output folder, so a newly stored image counts only once that copy is
            // refreshed.
            var source = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../Golden/ui-scene.png"));
            ImageCodec.SavePng(source, frame.Width, frame.Height, frame.Pixels);
            return;
        }
        var expected = ImageCodec.Load(golden);
        var similarity = ImageComparison.Similarity(frame.Width, frame.Height, frame.Pixels, expected);
        // Saved before the assertion, which throws and would otherwise leave no image to look at.
        if (similarity < Bound)
            ImageCodec.SavePng(Path.Combine(Path.GetTempPath(), "ui-scene-actual.png"), frame.Width, frame.Height, frame.Pixels);
        Assert.True(similarity >= Bound, $"similarity {similarity:F4} below {Bound}; the frame is in the temp folder as ui-scene-actual.png");
    }

    internal static void BuildScene()
    {
        var root = new GameObject("UIRoot");
        root.AddComponent<CanvasScaler>().ScaleMode = ScaleMode.ConstantPixelSize;
        SceneRenderer.ClearColor = new Color(0.1f, 0.1f, 0.12f);

        // One sprite serves the panel, chip and bar. Sliced drawing keeps its corners from
        // stretching at sizes as different as 180 x 120 and 200 x 36.
        var frame = BuiltinSprites.RoundedRect();
        var panel = Add<Image>(root, "panel", new Vector2(-80, 40), new Vector2(180, 120));
        panel.Sprite = frame;
        panel.Type = ImageType.Sliced;
        panel.Color = new Color(0.95f, 0.7f, 0.2f);

        var small = Add<Image>(root, "chip", new Vector2(-130, -80), new Vector2(60, 40));
        small.Sprite = frame;
        small.Type = ImageType.Sliced;
        small.Color = new Color(0.3f, 0.7f, 1f);

        // A child of the panel, so its position is an offset from the panel and moves with it.
        var title = Add<Text>(panel.GameObject, "title", new Vector2(0, 20), new Vector2(170, 40));
        title.Value = "你好 Hello";
        title.FontSize = 28;
        title.Alignment = TextAlignment.Center;
        title.Color = new Color(0.2f, 0.1f, 0.05f);
        var label = Add<Text>(panel.GameObject, "label", new Vector2(0, -25), new Vector2(170, 40));
        // The tag colours only the first word; the rest takes label.Color.
        label.Value = "<color=#c02020>红色</color> and plain";
        label.FontSize = 18;
        label.Alignment = TextAlignment.Center;
        label.Color = new Color(0.1f, 0.1f, 0.1f);

        // A masked window: the long text runs out of it and is cut at its edges.
        var window = Add<Image>(root, "window", new Vector2(100, 40), new Vector2(120, 60));
        window.Color = new Color(0.2f, 0.25f, 0.35f);
        window.GameObject.AddComponent<Mask>();
        var inside = Add<Text>(window.GameObject, "long", new Vector2(40, 0), new Vector2(300, 40));
        inside.Value = "滚动 scrolling text";
        inside.FontSize = 24;
        // Without wrapping the text stays on one line, in a rectangle 300 wide inside a window 120
        // wide, so the mask has something to cut.
        inside.Wrap = false;

        var bar = Add<Image>(root, "bar", new Vector2(60, -80), new Vector2(200, 36));
        bar.Sprite = frame;
        bar.Type = ImageType.Sliced;
        // The bar is given no colour of its own; its look comes from the two gradient colours in
        // Override mode.
        var gradient = bar.GameObject.AddComponent<Gradient>();
        gradient.SetEffectColor(new Color(1f, 0.2f, 0.3f), new Color(0.2f, 0.4f, 1f));
        gradient.BlendMode = Gradient.Blend.Override;
    }

    /// <summary>
    /// The rectangle is added and sized before the component that draws in it. Parenting with false
    /// keeps the new object's local placement, so position and size are read relative to the
    /// parent.
    /// </summary>
    private static T Add<T>(GameObject parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go.AddComponent<T>();
    }
}
