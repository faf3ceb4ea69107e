/*
 * Follows interstitials and banners from load to close against the scripted SDK, checking the
 * caller's callbacks and the tracked funnel side by side. Unlike the rewarded tests, each test
 * here calls Init itself, so it can queue load failures first. Shows start at once, but the SDK's
 * answers need frames, which is why RunFrames stands between a show and most assertions.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk.Ads;

public sealed class InterstitialAndBannerTests : IDisposable
{
    private readonly AdHost _ads = new();

    public void Dispose()
    {
        _ads.Dispose();
        _ads.DeleteFolder();
    }

    /// <summary>
    /// Rebuilt from the tracker on each read, so an index such as Ins[^1] refers to the events at
    /// that moment, even inside a callback.
    /// </summary>
    private List<Tracked> Ins => _ads.FunnelOf("ins");

    [Fact]
    public void The_first_load_requests_and_fills_under_one_code_and_a_show_reloads_after_the_close()
    {
        _ads.Init();
        Assert.Equal(["request_sdk2mediation 301 1", "fill_mediation2sdk 306 1"], Ins.Select(e => e.ToString()));
        Assert.Equal(Ins[0].Code, Ins[1].Code);
        Assert.Null(Ins[0].Info["ad_id"]);

        _ads.Sdk.NextShow = ScriptedShow.ClosedEarly;
        _ads.ShowInterstitial("pause");
        _ads.Host.RunFrames(2);
        Assert.Equal(["hide pause"], _ads.Outcomes);
        Assert.Equal(["show_cp2sdk_success 307 1", "showfinish_mediation2sdk 312 1", "request_sdk2mediation 301 1", "fill_mediation2sdk 306 1"],
            Ins.Skip(2).Select(e => e.ToString()));
        // Ins[1] is the first fill and Ins[3] the finished show: the code drawn for a load stays
        // with that ad until it closes.
        Assert.Equal(Ins[1].Code, Ins[3].Code);
        Assert.Equal(["showfinish_mediation2sdk"], _ads.AttributionEvents);
    }

    [Fact]
    public void Nothing_ready_and_no_load_running_starts_a_load_then_fails_under_the_new_code()
    {
        // Queued before Init, so that Init's own load consumes the failure and leaves nothing
        // ready and nothing loading.
        _ads.Sdk.FailNextLoads(AdFormat.Interstitial, new MaxError(MaxError.NoFill, "none"));
        _ads.Init();
        Assert.Equal("fill_mediation2sdk 306 0 code:  NoFill, description: none", Ins[^1].ToString());
        Ad.Interstitial!.Show("shop", s =>
        {
            // Between the request and the failure report.
            _ads.Outcomes.Add("fail " + s + " after " + Ins[^1].Name);
        }, null);
        // No frame has run since Show, so the fail callback is synchronous; it also runs before
        // the failure is tracked, because the request was still the newest event.
        Assert.Equal(["fail shop after request_sdk2mediation"], _ads.Outcomes);
        Assert.Equal(["request_sdk2mediation 301 1", "show_cp2sdk_fail 307 0 No Available"], Ins.TakeLast(2).Select(e => e.ToString()));
        Assert.Equal(Ins[^2].Code, Ins[^1].Code);
        Assert.Equal(0, ((MaxInterstitialAd)Ad.Interstitial!).getInterstitialCount());
    }

    [Fact]
    public void A_display_failure_fails_the_caller_and_reloads_without_a_trigger_failure()
    {
        _ads.Init();
        _ads.Sdk.NextShow = ScriptedShow.DisplayFailed;
        _ads.ShowInterstitial("x");
        _ads.Host.RunFrames(2);
        Assert.Equal(["fail x"], _ads.Outcomes);
        // The failure appears only as a finish with status 0. No show_cp2sdk_fail follows, whereas
        // a rewarded video reports both.
        Assert.Equal(["show_cp2sdk_success 307 1", "showfinish_mediation2sdk 312 0 code:  Unspecified, description: display failed",
            "request_sdk2mediation 301 1", "fill_mediation2sdk 306 1"], Ins.Skip(2).Select(e => e.ToString()));
    }

    [Fact]
    public void The_banner_is_created_once_shown_each_time_and_a_fill_after_hiding_is_hidden_again()
    {
        _ads.Init();
        var shown = new List<string>();
        Ad.Banner!.Show("home", s => shown.Add(s), s => shown.Add("fail " + s));
        Ad.Banner.Show("home", s => shown.Add(s), s => shown.Add("fail " + s));
        _ads.Host.RunFrames(2);
        Assert.Equal(["home", "home"], shown);
        Assert.Single(_ads.Sdk.Calls, c => c.StartsWith("create banner ban-unit BottomCenter", StringComparison.Ordinal));

        Ad.Banner.HideBanner();
        // A late fill must not bring a hidden banner back: the show callback stays silent and the
        // SDK is told to hide again.
        _ads.Sdk.Fill(AdFormat.Banner);
        Assert.Equal(2, shown.Count);
        Assert.Equal("hide banner ban-unit", _ads.Sdk.Calls[^1]);
        var ban = _ads.FunnelOf("ban");
        Assert.Equal("fill_mediation2sdk 306 1", ban[^1].ToString());

        // Destroying makes the next Show create the banner anew, which brings the creations to two
        // and lets the queued failure reach the caller.
        Ad.Banner.DestroyBanner();
        _ads.Sdk.FailNextLoads(AdFormat.Banner, new MaxError(MaxError.NoFill, "none"));
        Ad.Banner.Show("level", s => shown.Add(s), s => shown.Add("fail " + s));
        _ads.Host.RunFrames(2);
        Assert.Equal(2, _ads.Sdk.Calls.Count(c => c.StartsWith("create banner", StringComparison.Ordinal)));
        Assert.Equal("fail level", shown[^1]);
    }
}
