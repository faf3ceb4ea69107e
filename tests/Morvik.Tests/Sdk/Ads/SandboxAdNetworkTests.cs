/*
 * Runs the desktop mediation against a live sandbox server, from ad units configured there,
 * through shows in the overlay, to the analytics and ad records the server receives. Answers
 * arrive over a connection at no fixed frame, so the tests wait with RunUntil for a condition
 * rather than count frames. The constructor sets the device id, the unit ids and the server's
 * units before Init, which starts the loads. Uploads wait on delays that the test advances by
 * hand.
 */
using Engine;
using PlatformSandbox.StandIns.Ads;
using Vorlane;

namespace Morvik.Tests.Sdk.Ads;

/// <summary>The desktop stand-in against a real sandbox: ads are filled and shown headless, and the funnel reaches the sandbox's records.</summary>
public sealed class SandboxAdNetworkTests : IDisposable
{
    private readonly SdkSandbox _sdk = new();
    private readonly ManualDelays _delays = new();
    private readonly List<string> _outcomes = [];

    public SandboxAdNetworkTests()
    {
        // With a device id known, events are queued as flat records in eventList, which is where
        // these tests look for them.
        PhoneInfoWrapper.GetUniqueId(null);
        Platform.Kind = PlatformKind.LinuxDesktop;
        var config = VLConfig.Instance!;
        (config.videoUnitId, config.insUnitId, config.bannerUnitId) = ("rv-1", "ins-1", "ban-1");
        _sdk.Server.Ads.MediaFolder = Path.Combine(Morvik.Testing.Repository.Root, "samples", "game");
        _sdk.Server.Ads.Set(AdUnit.Default("rv-1", "rewarded") with { DurationSeconds = 2, Revenue = 0.02, Media = "art/bg.png" });
        _sdk.Server.Ads.Set(AdUnit.Default("ins-1", "interstitial") with { DurationSeconds = 3, CloseAfterSeconds = 1, Revenue = 0.5, Media = "video/intro.mp4" });
        // With autoClose, a finished ad closes without a click, so the shows can run headless to
        // their end.
        MediationSdk.Current = new SandboxMediation(_sdk.Server.BaseUrl, autoClose: true);
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Column 14 is the event name, 15 the info JSON and 17 the status. Interstitial events other
    /// than revenue are dropped, so what remains is the rewarded funnel as "name status", plus
    /// revenue with its info.
    /// </summary>
    private static IEnumerable<string> AdEvents(IEnumerable<string> records) => records.Select(r => r.Split('\u0001'))
        .Where(c => c[15].Contains("\"ad_type\":\"rewarded\"", StringComparison.Ordinal) || c[14] == "max_impression_revenue")
        .Select(c => c[14] + " " + c[17] + (c[14] == "max_impression_revenue" ? " " + c[15] : ""));

    [Fact]
    public void A_rewarded_video_and_an_interstitial_play_headless_and_their_funnel_reaches_the_sandbox_in_order()
    {
        Ad.Init("");
        _sdk.RunUntil(() => Ad.RewardVideo!.IsAvailable() && Ad.Interstitial!.IsAvailable());
        Ad.RewardVideo!.Show("bonus", s => _outcomes.Add("reward " + s), s => _outcomes.Add("fail " + s), s => _outcomes.Add("hide " + s));
        _sdk.RunUntil(() => AdOverlay.FullScreenUp);
        Assert.Equal((90, 160), (AdOverlay.Media!.Texture.Width, AdOverlay.Media.Texture.Height));
        AdOverlay.PressCallToAction();
        // Two seconds of the engine's clock, then it closes itself.
        _sdk.Host.RunFrames(60);
        // Sixty frames are about one second of the two-second video, so neither callback may have
        // come; the click has no callback of its own.
        Assert.Empty(_outcomes);
        _sdk.RunUntil(() => _outcomes.Count == 2);
        Assert.Equal(["hide bonus", "reward bonus"], _outcomes);

        _sdk.RunUntil(() => Ad.Interstitial!.IsAvailable());
        Ad.Interstitial!.Show("pause", s => _outcomes.Add("fail " + s), s => _outcomes.Add("hide " + s));
        _sdk.RunUntil(() => AdOverlay.FullScreenUp);
        Assert.True(GameObject.Find("Clip")!.ActiveSelf, "the clip does not play");
        _sdk.RunUntil(() => _outcomes.Count == 3);
        // Makes sure the revenue event is queued before the upload cycles are driven.
        _sdk.RunUntil(() => UploadDataManager.Inst.eventList.Any(e => e.logs.Contains("max_impression_revenue", StringComparison.Ordinal)));

        // Upload cycles until the last of the funnel has arrived (the reload's fill may come after a cycle has left).
        List<string> Received() => AdEvents(_sdk.Server.Store.AnalyticsRecords(UploadDataManager.EventTable)).ToList();
        var frames = 0;
        _sdk.RunUntil(() =>
        {
            // Every 30th frame moves the manual delays on by 30, which lets another upload cycle
            // start while the frames between give the requests time to finish.
            if (++frames % 30 == 0) _delays.Advance(30);
            var got = Received();
            // Six are the first fill, the show, its finish, the click, the reward and the reload's
            // fill; the revenue event is counted apart, since its place among them is not fixed.
            return got.Count(r => !r.StartsWith("max_", StringComparison.Ordinal)) >= 6 && got.Any(r => r.StartsWith("max_", StringComparison.Ordinal));
        });
        var received = Received();
        Assert.Equal(["fill_mediation2sdk 1", "show_cp2sdk_success 1", "showfinish_mediation2sdk 1", "click_finish 1", "reward_finish 1", "fill_mediation2sdk 1"],
            received.Where(r => !r.StartsWith("max_", StringComparison.Ordinal)));
        Assert.Contains(received, r => r.StartsWith("max_impression_revenue 1 {\"AdUnitIdentifier\":\"ins-1\",\"NetworkName\":\"SandboxNetwork\",", StringComparison.Ordinal) && r.EndsWith("\"Revenue\":0.5}", StringComparison.Ordinal));

        var records = _sdk.Server.Store.AdRecords();
        // The video's revenue is found in the server's own records, while the analytics event
        // above belongs to the interstitial.
        Assert.Equal(0.02, records.Single(r => r is { Kind: "impression", Unit: "rv-1" }).Revenue);
        Assert.Single(records, r => r is { Kind: "click", Unit: "rv-1" });
        Assert.Single(records, r => r is { Kind: "impression", Unit: "ins-1" });
        var served = PlatformSandbox.Console.AdReport.Network(records).Single(u => u.Unit == "rv-1");
        Assert.Equal(("rewarded", 1, 1, 0.02), (served.Format, served.Impressions, served.Clicks, served.Revenue));
        // A lower bound: the first load and the reload after the close each fill once, and a
        // further load would do no harm.
        Assert.True(served.Fills >= 2);
    }

    [Fact]
    public void No_fill_and_display_failures_of_the_network_reach_the_controllers()
    {
        // Remaining: 1 spends the fault on the first ins-1 load. The rewarded unit still fills and
        // fails only when it is displayed.
        _sdk.Server.Ads.Fault = new AdFault(AdFaultKind.NoFill, "ins-1", Remaining: 1);
        _sdk.Server.Ads.Set(AdUnit.Default("rv-1", "rewarded") with { DisplayError = new AdError(-5601, "no activity") });
        Ad.Init("");
        // Both loads must be answered first: the video has to be ready to reach its display error,
        // and the interstitial's failure has to be tracked.
        _sdk.RunUntil(() => Ad.RewardVideo!.IsAvailable() && UploadDataManager.Inst.eventList.Any(e => e.logs.Contains("code:  NoFill, description: no fill", StringComparison.Ordinal)));
        Ad.RewardVideo!.Show("x", null, s => _outcomes.Add("fail " + s), null);
        _sdk.RunUntil(() => _outcomes.Count == 1);
        Assert.Contains(UploadDataManager.Inst.eventList, e => e.logs.Contains("code:  NoActivity, description: no activity", StringComparison.Ordinal));
        var shown = new List<string>();
        Ad.Banner!.Show("home", s => shown.Add(s), s => shown.Add("fail " + s));
        _sdk.RunUntil(() => shown.Count == 1);
        // The second Show reuses the banner already up and must call back again, hence "home"
        // twice.
        Ad.Banner.Show("home", s => shown.Add(s), s => shown.Add("fail " + s));
        _sdk.RunUntil(() => shown.Count == 2);
        Assert.True(AdOverlay.BannerUp);
        Ad.Banner.HideBanner();
        Assert.False(AdOverlay.BannerUp);
        Assert.Equal(["home", "home"], shown);

        Ad.ShowMaxMediationDebugger();
        _sdk.RunUntil(() => AdOverlay.DebuggerUp);
        // The reload after the failed display may or may not have been answered by now, so either
        // state is accepted.
        Assert.Matches("rv-1  rewarded  fill 1  (loading|ready)", AdOverlay.Describe());
    }
}
