/*
 * Boots the host once per Lua runtime with a script that drives the SDK manager, then judges the
 * run from its exit code and printed output. The script first makes its immediate calls, then
 * calls Init, whose callback starts a chain of steps in which each answer triggers the next
 * request. Only the last step quits, so a lost answer anywhere in the chain shows up as a wrong
 * exit code. Every script line carries a marker, by which the test picks its own output out of the
 * host's log.
 */
namespace Host.Tests;

/// <summary>Scripts inside the booted host call every SdkManager operation against the sandbox, on both Lua runtimes.</summary>
public sealed class SdkScriptTests : ScriptFolderFixture
{
    [Theory, MemberData(nameof(Runtimes))]
    public void Every_operation_answers_the_script_with_its_code_and_text(string runtime)
    {
        _game.Pack();
        var script = Path.Combine(_scripts, "sdk.lua");
        // The steps table is declared before it is filled so that the closures can refer to it:
        // step 1 calls steps[2] from inside its own callback, and so on up to step 5, which calls
        // quit(7).
        File.WriteAllText(script, """
            local sdk = morvik.LuaHelper.SdkMgr()
            assert(sdk == morvik.SdkManager.Ins)
            local function say(...) print("sdk> " .. table.concat({ ... }, " ")) end
            sdk:PreInit(function(code, text) if code == 2 then say("attribution first", require("cjson").decode(text).channel) end end)
            sdk:PreInit(function(code, text) if code == 2 then say("attribution second") end end)
            say("video available", tostring(sdk:VideoAdIsAvailable()))
            sdk:ShowVideoAd("scene", function(code, text) say("video", code, text) end)
            sdk:TrackSingle("level_start")
            sdk:TrackMore("level_end", "level", "3")
            sdk:TrackMore2("shop", "item", "sword", "price", "10")
            local ok, err = pcall(function() sdk:TrackMore2("shop", "k", "1", "k", "2") end)
            say("equal keys refused", tostring(not ok))
            local steps
            steps = {
              function() sdk:Fetch("RewardModel", function(code, text) say("fetch", code, text); steps[2]() end) end,
              function() sdk:FetchAllWithdrawList(function(ok, text) say("withdraw list", tostring(ok), type(text)); steps[3]() end) end,
              function() sdk:HttpPost('{"zichanleixing":1,"total":0.5,"zhifufangshi":"paypal","shoukuanzhanghao":"a@b.c"}', "/zhanghu/qiafan",
                function(ok, text) say("withdraw apply", tostring(ok), text); steps[4]() end) end,
              function() sdk:FetchWithdrawRecord(1, 0, function(ok, text) say("withdraw record", tostring(ok), text); steps[5]() end) end,
              function() sdk:GenerateInvite("ABC", function(code, link) say("invite", code, link); quit(7) end) end,
            }
            sdk:Init(function(code, text)
              local user = require("cjson").decode(text)
              say("init", code, tostring(#user.uk > 0), tostring(user.reward))
              steps[1]()
            end)
            """);
        // The frame count is set very high so that the run should end by the script's quit or by
        // the timeout, not by running out of frames.
        var result = HostProcess.Run(["--headless", "--content", _game.App, "--data", _game.Data, "--exec", script, "--sandbox", "--frames", "100000000", "--timeout", "40"], runtime);
        Assert.True(result.Code == 7, result.ToString());
        // The marker "sdk> " is five characters long, hence the offset of 5; anything the host
        // prints before it on the same line is dropped. TrimEnd also removes a carriage return
        // left by splitting on the line feed alone.
        var lines = result.Output.Split('\n').Where(l => l.Contains("sdk> ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("sdk> ", StringComparison.Ordinal) + 5)..].TrimEnd()).ToList();
        Assert.Equal("video available false", lines[0]);
        // Asked for before the SDK has started, a video is refused at once rather than left unanswered.
        Assert.Equal("video 0 视频展示失败", lines[1]);
        Assert.Equal("equal keys refused true", lines[2]);
        // From here on the lines are searched for rather than indexed, so their place among the
        // other answers doesn't matter; the first three are fixed by the script's immediate calls.
        Assert.Contains("init 0 true true", lines);
        Assert.Contains("fetch 1 [{ \"vid\":\"v1\",\"biz\":\"RewardModel\",\"fields\":[{ \"fkey\":\"RewardModel\",\"fvalue\":1}]}]", lines);
        Assert.Contains("withdraw list true string", lines);
        // The sandbox refuses an option it does not offer; the answer has no data.
        Assert.Contains("withdraw apply false null", lines);
        Assert.Contains("withdraw record true []", lines);
        // The port differs between runs, so only the text before and after it is compared.
        Assert.Contains(lines, l => l.StartsWith("invite 0 http://127.0.0.1:", StringComparison.Ordinal) && l.EndsWith("/invite/sandbox?inviteCode=ABC", StringComparison.Ordinal));
        // Two PreInits: the attribution event reaches the script twice.
        Assert.Contains("attribution first Organic", lines);
        Assert.Contains("attribution second", lines);
        // The availability line also starts with "video " and has to be excluded; what remains
        // must be the one refusal, which proves the callback ran exactly once.
        Assert.Single(lines, l => l.StartsWith("video ", StringComparison.Ordinal) && !l.StartsWith("video available", StringComparison.Ordinal));
        Assert.Contains("Ad 未初始化，RewardVideo = null", result.ToString());
    }
}
