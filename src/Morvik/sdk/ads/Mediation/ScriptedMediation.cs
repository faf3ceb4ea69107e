using Engine;

namespace Vorlane;

/// <summary>How a scripted full-screen ad ends once shown.</summary>
public enum ScriptedShow
{
    /// <summary>Displayed, the reward, then closed.</summary>
    RewardThenClose,
    /// <summary>Displayed, closed, then the reward.</summary>
    CloseThenReward,
    /// <summary>Displayed and closed before the reward.</summary>
    ClosedEarly,
    /// <summary>Fails to display with <see cref="ScriptedMediation.DisplayError"/>.</summary>
    DisplayFailed,
    /// <summary>Displayed only; the test ends it with <see cref="ScriptedMediation.Close"/> and <see cref="ScriptedMediation.Reward"/>.</summary>
    Held,
}

/// <summary>
/// A mediation SDK a test drives: loads fill or fail as it is told, a show ends as <see cref="NextShow"/> says, and
/// every call is recorded. Notifications arrive on the main thread after the call, as the real SDK's do.
/// </summary>
public sealed class ScriptedMediation : IMediationSdk
{
    private readonly Dictionary<AdFormat, Queue<MaxError>> _loadFailures = new()
    {
        [AdFormat.Rewarded] = new(), [AdFormat.Interstitial] = new(), [AdFormat.Banner] = new(),
    };
    private readonly HashSet<AdFormat> _ready = [];

    public event Action? SdkInitialized;

    public MediationAdEvents Rewarded { get; } = new();
    public MediationAdEvents Interstitial { get; } = new();
    public MediationAdEvents Banner { get; } = new();

    public List<string> Calls { get; } = [];

    /// <summary>False: loads wait until the test calls <see cref="Fill"/> or <see cref="FailLoad"/>.</summary>
    public bool AnswerLoads { get; set; } = true;

    public ScriptedShow NextShow { get; set; } = ScriptedShow.RewardThenClose;

    public MaxError DisplayError { get; set; } = new(MaxError.Unspecified, "display failed");

    public MaxAdInfo Info { get; set; } = new() { NetworkName = "Scripted", CreativeIdentifier = "creative-1", Revenue = 0.0125 };

    /// <summary>The next loads of the format fail with these errors, in order; later ones fill.</summary>
    public void FailNextLoads(AdFormat format, params MaxError[] errors)
    {
        foreach (var e in errors) _loadFailures[format].Enqueue(e);
    }

    public bool IsReady(AdFormat format) => _ready.Contains(format);

    public void SetSdkKey(string sdkKey) => Calls.Add("key " + sdkKey);

    public void InitializeSdk()
    {
        Calls.Add("initialize");
        Deliver(() => SdkInitialized?.Invoke());
    }

    public void ShowMediationDebugger() => Calls.Add("debugger");

    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormat.Rewarded);
    public void ShowRewardedAd(string adUnitId) => ShowFullScreen(AdFormat.Rewarded, adUnitId);

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial);
    public void ShowInterstitial(string adUnitId) => ShowFullScreen(AdFormat.Interstitial, adUnitId);

    public void CreateBanner(string adUnitId, BannerPosition position) => Calls.Add("create banner " + adUnitId + " " + position);

    public void ShowBanner(string adUnitId)
    {
        Calls.Add("show banner " + adUnitId);
        Load(AdFormat.Banner, adUnitId);
    }

    public void HideBanner(string adUnitId) => Calls.Add("hide banner " + adUnitId);

    public void DestroyBanner(string adUnitId) => Calls.Add("destroy banner " + adUnitId);

    /// <summary>Answers the waiting load of the format with a fill.</summary>
    public void Fill(AdFormat format, string adUnitId = "")
    {
        if (format != AdFormat.Banner) _ready.Add(format);
        Events(format).OnLoaded(adUnitId, Info);
    }

    public void FailLoad(AdFormat format, MaxError error, string adUnitId = "") => Events(format).OnLoadFailed(adUnitId, error);

    /// <summary>Closes the held ad.</summary>
    public void Close(AdFormat format = AdFormat.Rewarded) => Events(format).OnHidden("", Info);

    public void Reward() => Rewarded.OnRewardReceived("", new MaxReward("coins", 1), Info);

    public void Click(AdFormat format = AdFormat.Rewarded) => Events(format).OnClicked("", Info);

    private MediationAdEvents Events(AdFormat format) => format switch
    {
        AdFormat.Rewarded => Rewarded,
        AdFormat.Interstitial => Interstitial,
        _ => Banner,
    };

    private void Load(AdFormat format, string adUnitId)
    {
        Calls.Add("load " + format + " " + adUnitId);
        if (!AnswerLoads) return;
        var failures = _loadFailures[format];
        if (failures.Count > 0)
        {
            var error = failures.Dequeue();
            Deliver(() => FailLoad(format, error, adUnitId));
        }
        else Deliver(() => Fill(format, adUnitId));
    }

    private void ShowFullScreen(AdFormat format, string adUnitId)
    {
        Calls.Add("show " + format + " " + adUnitId);
        var events = Events(format);
        var outcome = NextShow;
        _ready.Remove(format);
        Deliver(() =>
        {
            if (outcome == ScriptedShow.DisplayFailed)
            {
                events.OnDisplayFailed(adUnitId, DisplayError, Info);
                return;
            }
            events.OnDisplayed(adUnitId, Info);
            events.OnRevenuePaid(adUnitId, Info);
            var reward = new MaxReward("coins", 1);
            switch (outcome)
            {
                case ScriptedShow.RewardThenClose:
                    if (format == AdFormat.Rewarded) events.OnRewardReceived(adUnitId, reward, Info);
                    events.OnHidden(adUnitId, Info);
                    break;
                case ScriptedShow.CloseThenReward:
                    events.OnHidden(adUnitId, Info);
                    if (format == AdFormat.Rewarded) events.OnRewardReceived(adUnitId, reward, Info);
                    break;
                case ScriptedShow.ClosedEarly:
                    events.OnHidden(adUnitId, Info);
                    break;
            }
        });
    }

    /// <summary>On the main thread after the call; an SDK that is no longer the current one delivers nothing.</summary>
    private void Deliver(Action notify) => MainThread.Post(() =>
    {
        if (ReferenceEquals(MediationSdk.Current, this)) notify();
    });
}
