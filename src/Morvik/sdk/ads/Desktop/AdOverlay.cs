using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Video;
using static Vorlane.OverlayUi;

namespace Vorlane;

/// <summary>
/// The desktop's ad screens above the game: a full-screen ad with its countdown and close button, the banner docked
/// at the bottom, and the mediation debugger's list. While the full-screen ad or the debugger is up, its backdrop
/// takes every pointer, so the game under it gets none.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "AdOverlay";
    /// <summary>Centre of the close button in the window, as a share of its width and height from the top left.</summary>
    public static readonly Vector2 CloseButtonPoint = new(0.9f, 0.06f);
    public const float BannerHeight = 0.08f;

    private sealed class State { public AdOverlay? Current; }
    private static ref AdOverlay? _current => ref EngineContext.Current.Get<State>().Current;

    private GameObject _fullScreen = null!, _banner = null!, _debugger = null!;
    private Image _media = null!;
    private AdClip _clip = null!;
    private bool _clipPlaying;
    private Text _title = null!, _cta = null!, _countdown = null!, _bannerText = null!, _debuggerText = null!;
    private Button _close = null!, _ctaButton = null!;
    private FullScreenShow? _show;
    private Canvas _canvas = null!;

    /// <summary>One full-screen ad on screen: its times and what to do at each step.</summary>
    private sealed class FullScreenShow(ServedAd ad, bool rewarded, bool autoClose, Action reward, Action close)
    {
        public readonly ServedAd Ad = ad;
        public readonly bool Rewarded = rewarded, AutoClose = autoClose;
        public readonly Action Reward = reward, Close = close;
        public double Elapsed;
        public bool RewardGiven;
    }

    private static AdOverlay Current => _current is { IsDestroyed: false } shown ? shown : _current = Create();

    public static bool FullScreenUp => _current is { IsDestroyed: false, _show: not null };

    public static bool BannerUp => _current is { IsDestroyed: false } o && o._banner.ActiveSelf;

    public static bool DebuggerUp => _current is { IsDestroyed: false } o && o._debugger.ActiveSelf;

    /// <summary>The picture of the full-screen ad's creative, if it has one.</summary>
    public static Sprite? Media => FullScreenUp ? _current!._media.Sprite : null;

    /// <summary>Whether the close button of the full-screen ad takes clicks yet.</summary>
    public static bool CloseActive => FullScreenUp && _current!._close.IsInteractable;

    /// <summary>The texts on screen (title, call to action, countdown, banner, debugger), for tests and the log.</summary>
    public static string Describe() => _current is { IsDestroyed: false } o
        ? string.Join(" | ", new[] { o._title, o._cta, o._countdown, o._bannerText, o._debuggerText }.Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Value))
        : "";

    /// <summary>
    /// Shows a full-screen ad. A rewarded ad earns its reward when its time has run; its close button wakes then
    /// (an interstitial's after its shorter close time). With <paramref name="autoClose"/> the ad closes itself at its end.
    /// The creative is <paramref name="media"/>'s picture, the movie file <paramref name="clip"/> (unless a full-screen
    /// movie is playing), or a plain card.
    /// </summary>
    public static void ShowFullScreen(ServedAd ad, bool rewarded, bool autoClose, Sprite? media, string? clip, Action click, Action reward, Action close)
    {
        var o = Current;
        o._show = new FullScreenShow(ad, rewarded, autoClose, reward, close);
        o._title.Value = ad.Title;
        o._cta.Value = ad.CallToAction;
        o._ctaButton.OnClick.RemoveAllListeners();
        o._ctaButton.OnClick.AddListener(() => click());
        o._media.Sprite = media;
        o._media.Color = media == null ? CardColour : new Color(1f, 1f, 1f);
        o.PlayClip(clip);
        o._close.IsInteractable = false;
        o._fullScreen.SetActive(true);
        o.Tick(0);
        o.Cover();
    }

    public static void ShowBanner(ServedAd ad, Action click)
    {
        var o = Current;
        o._bannerText.Value = ad.Title + "  ·  " + ad.CallToAction;
        var button = o._banner.GetComponent<Button>()!;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => click());
        o._banner.SetActive(true);
    }

    public static void HideBanner()
    {
        if (_current is { IsDestroyed: false } o) o._banner.SetActive(false);
    }

    public static void ShowDebugger(string text)
    {
        var o = Current;
        o._debuggerText.Value = text;
        o._debugger.SetActive(true);
        o.Cover();
    }

    /// <summary>Presses the close button, as a click on it does; nothing happens while it is not active yet.</summary>
    public static void PressClose()
    {
        if (CloseActive) _current!.CloseFullScreen();
    }

    /// <summary>Presses the call to action of the full-screen ad, as a click on it does.</summary>
    public static void PressCallToAction()
    {
        if (FullScreenUp) _current!._ctaButton.Press();
    }

    private static readonly Color CardColour = new(0.16f, 0.3f, 0.52f);

    // An overlay torn down while it covers the game must not leave the game without input.
    protected override void OnDestroy()
    {
        if (_fullScreen.ActiveSelf || _debugger.ActiveSelf) Input.Captured = false;
    }

    protected override void OnUpdate()
    {
        if (_clipPlaying)
        {
            // The movie player is ours while the ad plays; the frame loop steps it only for full-screen movies.
            FullScreenMovie.Player.Update();
            _clip.Color = FullScreenMovie.Player.Frame == null ? CardColour : new Color(1f, 1f, 1f);
            _clip.Refresh();
        }
        if (_show != null) Tick(Time.UnscaledDeltaTime);
        Cover();
    }

    private void PlayClip(string? clip)
    {
        _clipPlaying = false;
        if (clip != null && !FullScreenMovie.IsPlaying)
        {
            try
            {
                FullScreenMovie.Player.Play(clip, _ => { });
                _clipPlaying = true;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or MovieFormatException)
            {
                Logger.LogWarning("ad clip cannot play: " + e.Message);
            }
        }
        _clip.Color = CardColour;
        _clip.GameObject.SetActive(_clipPlaying);
        _media.GameObject.SetActive(!_clipPlaying);
    }

    private void StopClip()
    {
        if (!_clipPlaying) return;
        _clipPlaying = false;
        try { FullScreenMovie.Player.Stop(); }
        catch (Exception e) when (e is IOException or InvalidOperationException) { Logger.LogWarning("ad clip: " + e.Message); }
    }

    /// <summary>While the full-screen ad or the debugger is up the game is hidden, so it is not drawn.</summary>
    // A full-screen ad or the debugger hides the game and takes its input.
    private void Cover() => _canvas.HidesBelow = Input.Captured = _fullScreen.ActiveSelf || _debugger.ActiveSelf;

    private void Tick(double delta)
    {
        var show = _show!;
        show.Elapsed += delta;
        var left = Math.Max(0, show.Ad.DurationSeconds - show.Elapsed);
        if (show.Rewarded && !show.RewardGiven && left <= 0)
        {
            show.RewardGiven = true;
            show.Reward();
        }
        _close.IsInteractable = show.Elapsed >= (show.Rewarded ? show.Ad.DurationSeconds : show.Ad.CloseAfterSeconds);
        _countdown.Value = left > 0 ? Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) : "";
        if (show.AutoClose && left <= 0 && _show == show) CloseFullScreen();
    }

    private void CloseFullScreen()
    {
        var show = _show;
        if (show == null) return;
        _show = null;
        _fullScreen.SetActive(false);
        _media.Sprite = null;
        StopClip();
        Cover();
        show.Close();
    }

    private static AdOverlay Create()
    {
        var root = new GameObject(ObjectName);
        root.MarkPersistent();
        // Above the game, below the push toast.
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = short.MaxValue - 1;
        var o = root.AddComponent<AdOverlay>();
        o._canvas = canvas;

        o._fullScreen = Child(root, "FullScreen", Vector2.Zero, Vector2.One);
        o._fullScreen.AddComponent<Image>().Color = new Color(0f, 0f, 0f);
        o._media = Child(o._fullScreen, "Media", new Vector2(0.05f, 0.3f), new Vector2(0.95f, 0.8f)).AddComponent<Image>();
        o._media.PreserveAspect = true;
        o._clip = Child(o._fullScreen, "Clip", new Vector2(0.05f, 0.3f), new Vector2(0.95f, 0.8f)).AddComponent<AdClip>();
        o._clip.GameObject.SetActive(false);
        o._title = Label(Child(o._fullScreen, "Title", new Vector2(0.05f, 0.18f), new Vector2(0.95f, 0.28f)), 28);
        var cta = Child(o._fullScreen, "CallToAction", new Vector2(0.25f, 0.06f), new Vector2(0.75f, 0.15f));
        cta.AddComponent<Image>().Color = new Color(0.95f, 0.62f, 0.1f);
        o._ctaButton = cta.AddComponent<Button>();
        o._ctaButton.TargetGraphic = cta.GetComponent<Image>();
        o._cta = Label(Child(cta, "Text", Vector2.Zero, Vector2.One), 24);
        o._cta.RaycastTarget = false;
        o._countdown = Label(Child(o._fullScreen, "Countdown", new Vector2(0.03f, 0.9f), new Vector2(0.2f, 0.98f)), 26);
        var close = Child(o._fullScreen, "Close", new Vector2(CloseButtonPoint.X - 0.07f, 1 - CloseButtonPoint.Y - 0.04f), new Vector2(CloseButtonPoint.X + 0.07f, 1 - CloseButtonPoint.Y + 0.04f));
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = new Color(1f, 1f, 1f);
        o._close = close.AddComponent<Button>();
        o._close.TargetGraphic = closeImage;
        o._close.OnClick.AddListener(o.CloseFullScreen);
        var closeText = Label(Child(close, "Text", Vector2.Zero, Vector2.One), 22);
        closeText.Value = "X";
        closeText.Color = new Color(0f, 0f, 0f);
        closeText.RaycastTarget = false;
        o._fullScreen.SetActive(false);

        o._banner = Child(root, "Banner", Vector2.Zero, new Vector2(1f, BannerHeight));
        o._banner.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.14f, 0.95f);
        o._banner.AddComponent<Button>().TargetGraphic = o._banner.GetComponent<Image>();
        o._bannerText = Label(Child(o._banner, "Text", Vector2.Zero, Vector2.One), 18);
        o._bannerText.RaycastTarget = false;
        o._banner.SetActive(false);

        o._debugger = Child(root, "Debugger", Vector2.Zero, Vector2.One);
        o._debugger.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f);
        o._debuggerText = Label(Child(o._debugger, "Text", new Vector2(0.04f, 0.1f), new Vector2(0.96f, 0.95f)), 16);
        o._debuggerText.Alignment = TextAlignment.TopLeft;
        o._debuggerText.RaycastTarget = false;
        var done = Child(o._debugger, "Close", new Vector2(0.3f, 0.02f), new Vector2(0.7f, 0.08f));
        done.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.36f);
        done.AddComponent<Button>().OnClick.AddListener(() => o._debugger.SetActive(false));
        var doneText = Label(Child(done, "Text", Vector2.Zero, Vector2.One), 18);
        doneText.Value = "Close";
        doneText.RaycastTarget = false;
        o._debugger.SetActive(false);
        return o;
    }
}
