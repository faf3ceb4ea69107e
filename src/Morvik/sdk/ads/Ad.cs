using Engine;

namespace Vorlane;

/// <summary>
/// The ad facade on its persistent "Ad" object. The mediation controllers are attached by the ad subsystem; until
/// they are, the properties log their error and yield null.
/// </summary>
public sealed class Ad : Component
{
    private static Ad? _instance;
    private static bool _isInitialized;
    private static iInterstitialAd? _interstitialAd;
    private static iRewarVideoAd? _rewardVideoAd;

    /// <summary>Opens the mediation debugger; the host sets how.</summary>
    public static Action? MediationDebugger { get; set; }

    public static bool isInitialized => _isInitialized;

    public static void Init(string? adKey)
    {
        if (!_isInitialized)
        {
            if (GameObject.Find(nameof(Ad)) == null)
            {
                var host = new GameObject(nameof(Ad));
                _instance = host.AddComponent<Ad>();
                host.MarkPersistent();
            }
            _isInitialized = true;
        }
    }

    /// <summary>Attaches the controllers once the mediation is up.</summary>
    public static void SetControllers(iInterstitialAd? interstitial, iRewarVideoAd? rewardVideo)
    {
        _interstitialAd = interstitial;
        _rewardVideoAd = rewardVideo;
    }

    public static iInterstitialAd? Interstitial
    {
        get
        {
            if (_interstitialAd == null) Logger.LogError("Ad 未初始化，Interstitial = null");
            return _interstitialAd;
        }
    }

    public static iRewarVideoAd? RewardVideo
    {
        get
        {
            if (_rewardVideoAd == null) Logger.LogError("Ad 未初始化，RewardVideo = null");
            return _rewardVideoAd;
        }
    }

    public static void ShowMaxMediationDebugger() => MediationDebugger?.Invoke();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void Reset()
    {
        _instance = null;
        _isInitialized = false;
        _interstitialAd = null;
        _rewardVideoAd = null;
        MediationDebugger = null;
    }
}
