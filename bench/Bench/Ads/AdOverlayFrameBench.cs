using System.Numerics;
using Bench.Rendering;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.MonoGame;
using Engine.UI;
using Vorlane;

namespace Bench.Ads;

/// <summary>
/// One 540x960 window frame of a game screen (2,000 images and 40 lines of text under a canvas) with the desktop's
/// banner docked at the bottom, and with a full-screen ad over it (its countdown ticking), against the same frame
/// without ads. Target: within 1.1x of the baseline. Needs a display (xvfb-run).
/// </summary>
public class AdOverlayFrameBench
{
    private static readonly ServedAd Ad = new("bench-ad", "bench-unit", "rewarded", "SandboxNetwork", "creative-bench", "Sandbox Adventures",
        "Install now", "https://example.com", null, DurationSeconds: 1e9, CloseAfterSeconds: 1e9, Revenue: 0.01, DisplayError: null);

    private GameWindowHost _host = null!;
    private string _state = "";

    [GlobalSetup]
    public void Setup()
    {
        Time.TargetFrameRate = 0;
        _host = new GameWindowHost(new WindowOptions { Width = 540, Height = 960, VSync = false, Resizable = false, Title = "Morvik ads bench" }, BuildScene);
        _host.RunOneFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void WithoutAds() => Frame("none");

    [Benchmark]
    public void WithBanner() => Frame("banner");

    [Benchmark]
    public void WithFullScreenAd() => Frame("full");

    private void Frame(string state)
    {
        if (_state != state) Show(state);
        FrameLoop.RunFrame(1f / 60f);
        _host.GraphicsDevice.Present();
    }

    private void Show(string state)
    {
        _state = state;
        if (state == "banner") AdOverlay.ShowBanner(Ad, static () => { });
        if (state == "full") AdOverlay.ShowFullScreen(Ad, rewarded: true, autoClose: false, media: null, clip: null, static () => { }, static () => { }, static () => { });
        // Lay the new screens out once before timing.
        FrameLoop.RunFrame(1f / 60f);
    }

    private static void BuildScene()
    {
        var root = new GameObject("UIRoot");
        root.AddComponent<CanvasScaler>().ScaleMode = ScaleMode.ConstantPixelSize;
        var dot = BuiltinSprites.RoundedRect(16, 4);
        for (var i = 0; i < 2000; i++)
        {
            var image = UiChild.Add<Image>(root, new Vector2(-260 + i % 40 * 13f, -470 + i / 40 * 18f), new Vector2(11, 11));
            image.Sprite = dot;
            image.Color = new Color(i % 7 / 7f, i % 11 / 11f, 0.8f);
        }
        for (var t = 0; t < 40; t++)
        {
            var text = UiChild.Add<Text>(root, new Vector2(0, -460 + t * 23f), new Vector2(520, 20));
            text.Value = "Level " + t + ": match three tiles to clear the board";
            text.FontSize = 14;
        }
    }
}
