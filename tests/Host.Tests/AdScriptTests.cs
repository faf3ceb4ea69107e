/*
 * Runs Lua ad calls inside a booted game and compares the codes and texts that reach the script's
 * callbacks. The first class boots the host in this process, swaps in a scripted mediation SDK and
 * configuration, then repeats one cycle: choose the next show's outcome, run a Lua call, step some
 * frames, and read back the recorded lines. Runtime kind, network reachability and the current SDK
 * are process-wide, so Boot sets what a test needs and Dispose puts the runtime and reachability
 * back. The second class runs the host as a separate process with its sandbox network and reads
 * the outcome from the exit status and printed lines.
 */
using Engine;
using Lua;
using Vorlane;

namespace Host.Tests;

/// <summary>
/// The game's scripts inside the booted host show rewarded videos and interstitials through SdkManager, on both Lua
/// runtimes, with a scripted mediation SDK choosing each outcome; the codes and texts arrive in the order given.
/// </summary>
public sealed class AdScriptTests : IDisposable
{
    /// <summary>
    /// The functions are global so that DoString can call them by name later. The PreInit callback
    /// notes only codes 0 and 1, under the label "screen", while show callbacks note each code
    /// under the scene name. ads_take empties the list as it reads it, so a result holds only what
    /// arrived since the previous take.
    /// </summary>
    private const string Script = """
        results = {}
        local sdk = morvik.LuaHelper.SdkMgr()
        local function note(s) table.insert(results, s) end
        sdk:PreInit(function(code, text) if code <= 1 then note("screen " .. code .. " " .. text) end end)
        function ads_start() sdk:Init(nil) end
        function ads_video(scene) sdk:ShowVideoAd(scene, function(code, text) note(scene .. " " .. code .. " " .. text) end) end
        function ads_interstitial(scene) sdk:ShowInterstitialAd(scene, function(code, text) note(scene .. " " .. code .. " " .. text) end) end
        function ads_available() return tostring(sdk:VideoAdIsAvailable()) end
        function ads_take() local r = table.concat(results, "|"); results = {}; return r end
        """;

    private readonly PackedGame _game = new();
    /// <summary>
    /// Captured before a test changes the process-wide default, so that Dispose can restore it.
    /// </summary>
    private readonly LuaRuntimeKind _runtime = LuaState.DefaultKind;
    private ScriptedMediation _sdk = null!;

    public static TheoryData<string> Runtimes => ScriptFolderFixture.Runtimes;

    /// <summary>
    /// The ad script is passed as the extra text of game.lua, so startup itself defines its
    /// functions and registers the PreInit callback. The blank bundle name among the real ones is
    /// skipped by caching and does not stop the start.
    /// </summary>
    public AdScriptTests() => _game.Game("""return "ui/panel", "  ", "ui/other" """, Script).Pack();

    public void Dispose()
    {
        LuaState.DefaultKind = _runtime;
        Platform.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        _game.Dispose();
    }

    /// <summary>
    /// The runtime kind must be set before the host starts, because startup creates the Lua state.
    /// The ad units and the scripted SDK are put in place after startup but before any script calls
    /// ads_start, which is what runs Init. Any runtime name other than "puc" selects LuaJIT.
    /// </summary>
    private BootedHost Boot(string runtime)
    {
        LuaState.DefaultKind = runtime == "puc" ? LuaRuntimeKind.Puc : LuaRuntimeKind.LuaJit;
        var host = new BootedHost(_game);
        Assert.True(host.RunToOutcome().Started);
        VLConfig.Instance = new VLConfig { videoUnitId = "rv", insUnitId = "ins", bannerUnitId = "ban" };
        MediationSdk.Current = _sdk = new ScriptedMediation();
        return host;
    }

    /// <summary>
    /// Runs the Lua text, steps the frames in which callbacks can arrive, then takes the lines
    /// joined by "|". An empty call only steps and collects; an empty result means no callback was
    /// noted.
    /// </summary>
    private static string Run(BootedHost host, string call, int frames = 3)
    {
        morvik.LuaManager.Ins.lua!.DoString(call);
        host.Host.RunFrames(frames);
        return (string)host.Eval("ads_take()")!;
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void Every_rewarded_and_interstitial_outcome_reaches_the_script_with_its_code_and_text(string runtime)
    {
        using var host = Boot(runtime);
        Assert.Equal("false", host.Eval("ads_available()"));
        // Before the ads are up, a show is refused rather than left unanswered.
        Assert.Equal("early 0 视频展示失败|early 0 插屏失败", Run(host, "ads_video('early'); ads_interstitial('early')"));
        Assert.Equal("", Run(host, "ads_start()"));
        Assert.Equal("true", host.Eval("ads_available()"));

        // Watched: closed, then the reward, whichever order the SDK tells them in.
        foreach (var order in new[] { ScriptedShow.RewardThenClose, ScriptedShow.CloseThenReward })
        {
            _sdk.NextShow = order;
            // Both sides are sorted because the screen lines and the video lines may interleave
            // differently for the two SDK orders. This checks which four lines arrive; the next
            // show checks their order.
            Assert.Equal("screen 0 广告界面展示|screen 1 广告界面关闭|v 1 视频关闭|v 2 奖励用户".Split('|').OrderBy(s => s), Run(host, "ads_video('v')").Split('|').OrderBy(s => s));
            // The outcome is chosen again for the second show, so both shows of a pass use the
            // same SDK order.
            _sdk.NextShow = order;
            var lines = Run(host, "ads_video('v')").Split('|');
            Assert.True(Array.IndexOf(lines, "v 1 视频关闭") < Array.IndexOf(lines, "v 2 奖励用户"), string.Join("|", lines));
        }

        // Closing early gives code 1 without code 2, so a script must not grant anything on the
        // close alone.
        _sdk.NextShow = ScriptedShow.ClosedEarly;
        Assert.Equal("screen 0 广告界面展示|early 1 视频关闭|screen 1 广告界面关闭", Run(host, "ads_video('early')"));

        // A failed display still reports screen code 1, though no screen code 0 came before it.
        // Script code that pauses on 0 and resumes on 1 has to accept an unmatched 1.
        _sdk.NextShow = ScriptedShow.DisplayFailed;
        Assert.Equal("screen 1 广告界面关闭|broken 0 视频展示失败", Run(host, "ads_video('broken')"));

        // A second show while one is up: the second caller is refused, the first keeps its close and reward.
        _sdk.NextShow = ScriptedShow.Held;
        Assert.Equal("screen 0 广告界面展示", Run(host, "ads_video('first')"));
        Assert.Equal("second 0 视频展示失败|third 0 插屏失败", Run(host, "ads_video('second'); ads_interstitial('third')"));
        // The held show stays up until the test ends it by hand. The lines expected below carry
        // the scene "first", which proves that the two refused calls did not replace its callback.
        _sdk.Reward();
        _sdk.Close();
        Assert.Equal("first 1 视频关闭|first 2 奖励用户|screen 1 广告界面关闭", Run(host, ""));

        // With no network, both formats answer with code 0 even though the ads were started. The
        // setting is process-wide and has to go back before the interstitial shows below can
        // succeed.
        Platform.Reachability = NetworkReachability.NotReachable;
        Assert.Equal("offline 0 视频展示失败|offline 0 插屏失败", Run(host, "ads_video('offline'); ads_interstitial('offline')"));
        Platform.Reachability = NetworkReachability.ViaLocalAreaNetwork;

        _sdk.NextShow = ScriptedShow.ClosedEarly;
        Assert.Equal("screen 0 广告界面展示|pause 1 插屏关闭|screen 1 广告界面关闭", Run(host, "ads_interstitial('pause')"));
        _sdk.NextShow = ScriptedShow.DisplayFailed;
        Assert.Equal("pause 0 插屏失败|screen 1 广告界面关闭", Run(host, "ads_interstitial('pause')"));
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void Without_a_fill_the_script_is_refused_until_a_retry_on_the_engine_clock_fills(string runtime)
    {
        using var host = Boot(runtime);
        // Two queued errors make the first load and the first retry fail, so the second retry is
        // the one that fills.
        _sdk.FailNextLoads(AdFormat.Rewarded, new MaxError(MaxError.NoFill, "no fill"), new MaxError(MaxError.NetworkError, "down"));
        // Read before ads_start, because the frames stepped by the Run calls count towards the
        // waits.
        var start = Time.TimeSinceStartPrecise;
        Run(host, "ads_start()");
        Assert.Equal("none 0 视频展示失败", Run(host, "ads_video('none')"));
        // The retries wait 2 and then 4 seconds of game time.
        Assert.True(host.Host.RunUntil(() => (string)host.Eval("ads_available()")! == "true", 60 * 10));
        // The waits add up to 2 + 4 = 6 seconds; the extra 0.1 allows for the frames around them.
        Assert.InRange(Time.TimeSinceStartPrecise - start, 6.0, 6.1);
        Assert.Contains("v 2 奖励用户", Run(host, "ads_video('v')"));
    }

    [Fact]
    public void The_reward_counter_is_kept_across_restarts()
    {
        // The first host is disposed before the second boots, and both use the same data folder,
        // so only stored preferences can carry the count over.
        using (var host = Boot("luajit"))
        {
            Run(host, "ads_start()");
            Run(host, "ads_video('a')");
            Run(host, "ads_video('b')");
            Assert.Equal(2, Preferences.GetInt(MaxRewardVideoAd.VideoTimesKey));
        }
        using (var host = Boot("luajit"))
        {
            Run(host, "ads_start()");
            // The count is read after Init and before another show: two earlier rewards give 2,
            // and the third show must store 3, not 1.
            Assert.Equal(2, ((MaxRewardVideoAd)Ad.RewardVideo!).Times);
            Run(host, "ads_video('c')");
            Assert.Equal(3, Preferences.GetInt(MaxRewardVideoAd.VideoTimesKey));
        }
    }
}

/// <summary>The real host with --sandbox: a script's rewarded video is filled by the sandbox's network and plays out headless.</summary>
public sealed class SandboxAdScriptTests : ScriptFolderFixture
{
    [Theory, MemberData(nameof(Runtimes))]
    public void A_script_gets_close_then_reward_from_the_sandbox_network_headless(string runtime)
    {
        _game.Pack();
        // The script polls for a fill because none is ready right after Init. It quits with 5 only
        // on the second video callback, so that status shows that both callbacks came.
        var script = Script("""
            local sdk = morvik.LuaHelper.SdkMgr()
            sdk:PreInit(function(code, text) if code <= 1 then print("ads> screen " .. code) end end)
            sdk:Init(nil)
            routine.start(function()
              while not sdk:VideoAdIsAvailable() do routine.wait(0.1) end
              local got = 0
              sdk:ShowVideoAd("bonus", function(code, text)
                print("ads> video " .. code .. " " .. text)
                got = got + 1
                if got == 2 then quit(5) end
              end)
            end)
            """, "ads.lua");
        // The frame and time limits are only a backstop: a script that never reaches quit(5) ends
        // with another status and fails the next check.
        var result = HostProcess.Run(["--headless", "--content", _game.App, "--data", _game.Data, "--exec", script, "--sandbox", "--frames", "100000", "--timeout", "40"], runtime);
        Assert.True(result.Code == 5, result.ToString());
        // Drops everything up to and including the five-character marker, so a log prefix does not
        // matter: a line ending in "ads> screen 0" becomes "screen 0".
        var lines = result.Output.Split('\n').Where(l => l.Contains("ads> ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("ads> ", StringComparison.Ordinal) + 5)..].TrimEnd()).ToList();
        Assert.Equal(["screen 0", "video 1 视频关闭", "video 2 奖励用户", "screen 1"], lines);
    }
}
