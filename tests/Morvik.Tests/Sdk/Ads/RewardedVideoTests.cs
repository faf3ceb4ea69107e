/*
 * Covers the rewarded video controller: callback order, failure reports, load retries, overlapping
 * shows and the stored reward counter. The constructor runs Init and two frames, so each test
 * starts with one ad filled and one fill event in the funnel. NextShow scripts how the SDK plays
 * the next show; with Held, the test ends it by calling Reward and Close itself. Callbacks gather
 * in Outcomes and tracked events in Steps, and the tests compare both.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk.Ads;

public sealed class RewardedVideoTests : IDisposable
{
    private readonly AdHost _ads = new();

    public RewardedVideoTests() => _ads.Init();

    public void Dispose()
    {
        _ads.Dispose();
        _ads.DeleteFolder();
    }

    /// <summary>
    /// Entry 0 is the fill from the constructor's Init, which the Skip calls below leave out.
    /// </summary>
    private List<string> Steps => _ads.FunnelOf("rewarded").Select(e => e.ToString()).ToList();

    [Theory]
    [InlineData(ScriptedShow.RewardThenClose)]
    [InlineData(ScriptedShow.CloseThenReward)]
    public void A_watched_video_reports_close_then_reward_once_in_either_notification_order(ScriptedShow order)
    {
        Assert.True(Ad.RewardVideo!.IsAvailable());
        _ads.Sdk.NextShow = order;
        var shows = new List<bool>();
        Events.onAdShowEvent += shows.Add;
        _ads.ShowVideo("level_end");
        _ads.Host.RunFrames(2);

        Assert.Equal(["hide level_end", "reward level_end"], _ads.Outcomes);
        Assert.Equal(["fill_mediation2sdk 306 1", "show_cp2sdk_success 307 1", "showfinish_mediation2sdk 312 1", "reward_finish 314 1",
            // the next ad, loaded at once after the close
            "fill_mediation2sdk 306 1"], Steps);
        var funnel = _ads.FunnelOf("rewarded");
        // Entries 1 and 3 are the show and its reward, which share the ad's code; entry 4 is the
        // next ad's fill and carries a new one.
        Assert.Equal(funnel[1].Code, funnel[3].Code);
        Assert.NotEqual(funnel[3].Code, funnel[4].Code);
        Assert.All(funnel.Skip(1).Take(3), e => Assert.Equal(("level_end", "PS202004300001"), (e.Info["ad_id"], e.Info["ads_source"])));
        Assert.Equal(["reward_finish", "showfinish_mediation2sdk"], _ads.AttributionEvents);
        Assert.Equal([true, false], shows);
        Assert.Equal(1, ((MaxRewardVideoAd)Ad.RewardVideo!).Times);
    }

    [Fact]
    public void Offline_not_ready_and_display_failure_each_report_the_failure_and_call_fail()
    {
        Platform.Reachability = NetworkReachability.NotReachable;
        _ads.ShowVideo("a");
        // The network must be back before the next show, which would otherwise fail as offline and
        // never reach the display error.
        Platform.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        Assert.Equal(["fail a"], _ads.Outcomes);
        Assert.Equal("show_cp2sdk_fail 307 0 No Network", Steps[^1]);

        _ads.Sdk.NextShow = ScriptedShow.DisplayFailed;
        _ads.Sdk.DisplayError = new MaxError(MaxError.FullscreenAdNotReady, "not ready");
        // The reload after the failure is not answered, so nothing is ready afterwards.
        _ads.Sdk.AnswerLoads = false;
        _ads.ShowVideo("b");
        _ads.Host.RunFrames(1);
        Assert.Equal(["fail a", "fail b"], _ads.Outcomes);
        // Skips the first fill and the "No Network" failure of show a. One display failure then
        // gives two events, a finish with status 0 and a show failure with the SDK's message.
        Assert.Equal(["show_cp2sdk_success 307 1", "showfinish_mediation2sdk 312 0 code:  FullscreenAdNotReady, description: not ready",
            "show_cp2sdk_fail 307 0 not ready"], Steps.Skip(2).Take(3));

        _ads.ShowVideo("c");
        Assert.Equal("fail c", _ads.Outcomes[^1]);
        Assert.Equal("show_cp2sdk_fail 307 0 No Available", Steps[^1]);
        Assert.Contains("[MaxRewardVideoAd] 激励视频不可用", _ads.Log.Lines.Select(l => l.Message));
        Assert.Equal(0, ((MaxRewardVideoAd)Ad.RewardVideo!).getRewardedCount());
    }

    [Fact]
    public void Failed_loads_are_retried_after_2_4_8_16_32_then_64_seconds_of_the_engine_clock_even_while_the_game_is_paused()
    {
        // The first load of Init filled; the show's reload fails seven times.
        _ads.Sdk.FailNextLoads(AdFormat.Rewarded, Enumerable.Repeat(new MaxError(MaxError.NoFill, "no fill"), 7).ToArray());
        _ads.Sdk.NextShow = ScriptedShow.ClosedEarly;
        _ads.ShowVideo("x");
        // The game pauses while the ad is up; the retries keep to unscaled time.
        Time.TimeScale = 0;
        var loadTimes = new List<double>();
        var loads = LoadCount();
        // Eight loads are awaited, the reload and seven retries. Their waits add up to
        // 2+4+8+16+32+64+64 = 190 seconds, so the limit of 260 leaves room and still ends the loop
        // if retries stop.
        for (var frame = 0; frame < 60 * 260 && loadTimes.Count < 8; frame++)
        {
            _ads.Host.Step(1f / 60);
            if (LoadCount() > loads) { loads = LoadCount(); loadTimes.Add(Time.RealtimeSinceStartPrecise); }
        }
        _ads.Host.RunFrames(1);
        Time.TimeScale = 1;
        // A load is noticed on a frame boundary, so the gaps are rounded to whole seconds.
        var gaps = loadTimes.Zip(loadTimes.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], gaps);
        // Load failures reach neither the caller nor the analytics.
        Assert.DoesNotContain(Steps, s => s.StartsWith("fill_mediation2sdk 306 0", StringComparison.Ordinal));
        // Only seven failures were queued, so the eighth load fills.
        Assert.Equal("fill_mediation2sdk 306 1", Steps[^1]);
    }

    private int LoadCount() => _ads.Sdk.Calls.Count(c => c.StartsWith("load Rewarded", StringComparison.Ordinal));

    [Fact]
    public void A_second_show_while_one_is_up_is_refused_and_the_first_keeps_its_close_and_reward()
    {
        _ads.Sdk.NextShow = ScriptedShow.Held;
        _ads.ShowVideo("first");
        _ads.Host.RunFrames(1);
        _ads.ShowVideo("second");
        // The refusal crosses formats: an interstitial is turned away too while a rewarded video
        // is up.
        _ads.ShowInterstitial("third");
        Assert.Equal(["fail second", "fail third"], _ads.Outcomes);

        _ads.Sdk.Reward();
        _ads.Sdk.Close();
        // The SDK gave the reward first, yet the caller hears hide before reward, because the
        // reward is held back until the close.
        Assert.Equal(["fail second", "fail third", "hide first", "reward first"], _ads.Outcomes);
        Assert.Contains(_ads.Funnel, e => e.ToString() == "show_cp2sdk_fail 307 0 Ad Showing" && e.Info["ad_id"] == "second");
        Assert.Equal("first", _ads.Funnel.Single(e => e.Name == "reward_finish").Info["ad_id"]);
    }

    [Fact]
    public void A_close_before_the_reward_grants_nothing_and_does_not_carry_into_the_next_show()
    {
        _ads.Sdk.NextShow = ScriptedShow.ClosedEarly;
        _ads.ShowVideo("early");
        _ads.Host.RunFrames(2);
        Assert.Equal(["hide early"], _ads.Outcomes);

        _ads.Sdk.NextShow = ScriptedShow.Held;
        _ads.ShowVideo("next");
        _ads.Host.RunFrames(1);
        _ads.Sdk.Reward();
        // The reward has been notified but the ad is still up, so nothing new has reached the
        // caller.
        Assert.Equal(["hide early"], _ads.Outcomes);
        _ads.Sdk.Close();
        Assert.Equal(["hide early", "hide next", "reward next"], _ads.Outcomes);
        // The counter counts reward notifications.
        Assert.Equal(1, ((MaxRewardVideoAd)Ad.RewardVideo!).Times);
    }

    [Fact]
    public void The_reward_counter_survives_a_restart()
    {
        _ads.ShowVideo("a");
        _ads.Host.RunFrames(2);
        _ads.ShowVideo("b");
        _ads.Host.RunFrames(2);
        Assert.Equal(2, ((MaxRewardVideoAd)Ad.RewardVideo!).Times);
        // Ends the first run but keeps its folder, which the second host opens to find the stored
        // counter. The test class is disposed again afterwards, so AdHost.Dispose has to bear a
        // second call.
        _ads.Dispose();

        using var restarted = new AdHost(folder: _ads.Folder);
        restarted.Init();
        Assert.Equal(2, Preferences.GetInt(MaxRewardVideoAd.VideoTimesKey));
        Assert.Equal(2, ((MaxRewardVideoAd)Ad.RewardVideo!).Times);
    }
}
