/*
 * Exercises the static Ad entry point through an AdHost, which puts a scripted mediation SDK in
 * place and keeps the tracked events readable. One fact shows that controllers exist as soon as
 * Init returns on the desktop, the next that on a phone they appear only once frames have run. The
 * remaining tests check report texts and call the event tracker directly, without Init. Ad is
 * static, so the AdHost has to be built before anything else is touched.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk.Ads;

public sealed class AdFacadeTests
{
    [Fact]
    public void On_the_desktop_init_yields_the_controllers_before_it_returns_and_a_second_init_keeps_one_subscription()
    {
        using var ads = new AdHost();
        Ad.Init(null);
        Assert.NotNull(GameObject.Find("Ad"));
        var (video, ins) = (Ad.RewardVideo, Ad.Interstitial);
        Assert.NotNull(Ad.Banner);
        Ad.Init("key");
        Assert.Same(video, Ad.RewardVideo);
        Assert.Same(ins, Ad.Interstitial);
        Assert.Equal(1, ads.Sdk.Rewarded.LoadedListeners);
        // The scripted SDK answers loads on later frames. Two fills are then expected, one
        // rewarded and one interstitial; a second subscription from the repeated Init would raise
        // the count.
        ads.Host.RunFrames(2);
        // One fill notification, one report.
        Assert.Equal(2, ads.Funnel.Count(e => e.Name == "fill_mediation2sdk"));
        Assert.DoesNotContain("initialize", ads.Sdk.Calls);
        ads.DeleteFolder();
    }

    [Fact]
    public void On_a_phone_the_controllers_wait_for_the_sdk_and_revenue_is_reported_for_interstitials_alone()
    {
        using var ads = new AdHost(PlatformKind.IOS);
        Ad.Init("ignored");
        Ad.Init("ignored");
        Assert.Null(Ad.RewardVideo);
        Assert.Contains("Ad 未初始化，RewardVideo = null", ads.Log.Lines.Select(l => l.Message));
        // Both Init calls reach the SDK, and the key comes from VLConfig ("max-key"), not from the
        // argument.
        Assert.Equal(["key max-key", "initialize", "key max-key", "initialize"], ads.Sdk.Calls);
        ads.Host.RunFrames(2);
        Assert.True(Ad.RewardVideo != null, string.Join("\n", ads.Log.Lines.Select(l => l.Message)));
        Assert.Equal(1, ads.Sdk.Interstitial.LoadedListeners);

        ads.Sdk.NextShow = ScriptedShow.ClosedEarly;
        ads.ShowInterstitial("menu");
        ads.ShowVideo("level");
        ads.Host.RunFrames(2);
        ads.ShowVideo("level");
        ads.Host.RunFrames(2);
        // One interstitial and two videos were asked for, yet a single revenue event may exist.
        var revenue = Assert.Single(ads.Funnel, e => e.Name == "max_impression_revenue");
        Assert.Equal(("", 1, ""), (revenue.Value, revenue.Status, revenue.Error));
        Assert.Equal("""{"AdUnitIdentifier":"","NetworkName":"Scripted","NetworkPlacement":"","Placement":"","CreativeIdentifier":"creative-1","Revenue":0.0125}""", revenue.InfoJson);
        Ad.ShowMaxMediationDebugger();
        Assert.Equal("debugger", ads.Sdk.Calls[^1]);
        ads.DeleteFolder();
    }

    /// <summary>
    /// The code -77 has no name, so its number takes the name's place: "code:  -77, description:
    /// m".
    /// </summary>
    [Theory]
    [InlineData(204, "NoFill")]
    [InlineData(-1009, "NoNetwork")]
    [InlineData(-23, "FullscreenAdAlreadyShowing")]
    [InlineData(-5602, "DontKeepActivitiesEnabled")]
    [InlineData(-77, "-77")]
    public void Error_texts_name_the_sdk_code_or_give_its_number(int code, string name) =>
        Assert.Equal("code:  " + name + ", description: m", new MaxError(code, "m").ReportText);

    [Fact]
    public void A_trigger_failure_report_carries_format_code_source_and_scene_in_order()
    {
        using var ads = new AdHost();
        ADEventTracker.OnTriggeredFail("rewarded", "c0de", "shop", "No Network");
        var e = Assert.Single(ads.Funnel);
        Assert.Equal(("show_cp2sdk_fail", "307", 0, "No Network"), (e.Name, e.Value, e.Status, e.Error));
        // Comparing the raw JSON pins the order of the keys, which the parsed Info map would not
        // show.
        Assert.Equal("""{"ad_type":"rewarded","requestCode":"c0de","ads_source":"PS202004300001","ad_id":"shop"}""", e.InfoJson);
        ads.DeleteFolder();
    }
}
