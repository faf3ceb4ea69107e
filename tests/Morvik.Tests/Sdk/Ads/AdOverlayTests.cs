/*
 * Drives the desktop ad overlay with simulated pointer and key input, beside a small game whose
 * only button fills the screen. Show and the overlay's callbacks record what the ad reports in
 * _steps, while _gameClicks counts the clicks that got through to the game. Each test compares the
 * two to tell who received an input. Time moves only when the host is stepped, so the frame counts
 * decide when a reward falls due or the close button wakes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vorlane;

namespace Morvik.Tests.Sdk.Ads;

/// <summary>The desktop's ad screens with the simulated mouse: input reaches the ad, not the game under it; the close button wakes on time.</summary>
public sealed class AdOverlayTests : IDisposable
{
    private const int W = 540, H = 960;
    private readonly AdHost _ads = new();
    private readonly List<string> _steps = [];
    private int _gameClicks;

    public AdOverlayTests()
    {
        // The AdHost field is initialised before this body runs, so the engine already exists when
        // the screen size and the game objects are set.
        Screen.Width = W;
        Screen.Height = H;
        Input.Reset();
        var game = new GameObject("Game");
        game.AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<UIInputDispatcher>();
        var button = new GameObject("Play");
        button.Transform.SetParent(game.Transform, false);
        button.AddComponent<UIRect>().Fill();
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => _gameClicks++);
        _ads.Host.Step();
    }

    public void Dispose()
    {
        Input.Reset();
        _ads.Dispose();
        _ads.DeleteFolder();
    }

    private static ServedAd Ad(string format, double duration, double closeAfter) =>
        new("ad-1", "u", format, "Net", "c", "Title", "Go", "https://example.com", null, duration, closeAfter, 0.1, null);

    /// <summary>
    /// The reward flag follows from the format, and autoClose is off, so an ad stays up until the
    /// test clicks its close button.
    /// </summary>
    private void Show(string format, double duration, double closeAfter) =>
        AdOverlay.ShowFullScreen(Ad(format, duration, closeAfter), format == "rewarded", autoClose: false, media: null, clip: null,
            () => _steps.Add("click"), () => _steps.Add("reward"), () => _steps.Add("close"));

    /// <summary>A click at a point given as shares of the window from its top left.</summary>
    private void Click(Vector2 share)
    {
        // Shares count down from the top but the pointer counts up from the bottom, hence the
        // flip: (0.5, 0.9) becomes (270, 96).
        Input.SetPointer(new Vector2(share.X * W, (1 - share.Y) * H));
        // Press and release each get their own step; set within one step, the press would be gone
        // before the dispatcher ran.
        Input.SetMouseButton(0, true);
        _ads.Host.Step();
        Input.SetMouseButton(0, false);
        _ads.Host.Step();
    }

    [Fact]
    public void A_rewarded_ad_takes_every_click_rewards_at_its_end_and_closes_only_then()
    {
        Click(new Vector2(0.5f, 0.5f));
        Assert.Equal(1, _gameClicks);
        Show("rewarded", duration: 3, closeAfter: 3);
        Click(new Vector2(0.5f, 0.5f));
        Click(AdOverlay.CloseButtonPoint);
        Assert.Equal(1, _gameClicks);
        // A game reading the input itself sees nothing while the ad is up.
        Input.SetMouseButton(0, true);
        Input.SetKey(Key.Space, true);
        _ads.Host.Step();
        Assert.False(Input.GetMouseButton(0) || Input.GetKey(Key.Space));
        Input.SetMouseButton(0, false);
        Input.SetKey(Key.Space, false);
        _ads.Host.Step();
        Assert.True(AdOverlay.FullScreenUp);
        Assert.Contains("3", AdOverlay.Describe());

        Click(new Vector2(0.5f, 0.9f));
        // A single entry shows that neither the centre click nor the early press on the close
        // button counted as a click on the ad.
        Assert.Equal(["click"], _steps);
        // Three seconds at 60 frames each, on top of the steps already run, carries the ad past
        // its end.
        _ads.Host.RunFrames(60 * 3);
        Assert.Equal(["click", "reward"], _steps);
        Assert.True(AdOverlay.CloseActive);
        Click(AdOverlay.CloseButtonPoint);
        Assert.Equal(["click", "reward", "close"], _steps);
        Assert.False(AdOverlay.FullScreenUp);
        Click(new Vector2(0.5f, 0.5f));
        Assert.Equal(2, _gameClicks);
        Input.SetKey(Key.Space, true);
        _ads.Host.Step();
        Assert.True(Input.GetKey(Key.Space));
    }

    [Fact]
    public void An_interstitial_can_be_closed_before_its_end_and_the_banner_leaves_the_rest_of_the_game_to_its_input()
    {
        Show("interstitial", duration: 5, closeAfter: 1);
        _ads.Host.RunFrames(30);
        Assert.False(AdOverlay.CloseActive);
        // 30 + 35 = 65 frames is just over the one second of closeAfter and far short of the five
        // of the duration.
        _ads.Host.RunFrames(35);
        Click(AdOverlay.CloseButtonPoint);
        Assert.Equal(["close"], _steps);

        AdOverlay.ShowBanner(Ad("banner", 0, 0), () => _steps.Add("banner click"));
        _ads.Host.Step();
        // BannerHeight is a share of the window and the banner sits at the bottom, so this is its
        // middle.
        Click(new Vector2(0.5f, 1 - AdOverlay.BannerHeight / 2));
        Click(new Vector2(0.5f, 0.5f));
        Assert.Equal(["close", "banner click"], _steps);
        Assert.Equal(1, _gameClicks);
        AdOverlay.HideBanner();
        Assert.False(AdOverlay.BannerUp);
    }
}
