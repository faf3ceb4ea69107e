using PlatformSandbox.Storage;
using Vorlane;

namespace Host.Tests;

/// <summary>
/// The packed sample booted headless against the sandbox, on both Lua runtimes: a script plays level 1 through the
/// game's own board screen and buttons, and the tracked events, the coins and the lose panel's offer are checked.
/// </summary>
public sealed class SampleGameTests : IDisposable
{
    private readonly SamplePackage _sample = new();

    public void Dispose() => _sample.Dispose();

    // Plays level 1 with fixed swaps to a win and presses Next (an interstitial, but no ad facade here), withdraws 10 of
    // the 30 coins won in the wallet, then plays level 1 again until it is lost with one move left and presses the lose panel's extra-moves button (no video).
    private const string Player = """
        local sdk = require "game/sdk"
        local ui = require "game/ui"
        local function say(...) print("play> " .. table.concat({ ... }, " ")) end
        local function waitFor(cond, what)
          local t = Engine.Time.realtimeSinceStartup
          while not cond() do
            assert(Engine.Time.realtimeSinceStartup - t < 20, "timed out waiting for " .. what)
            routine.wait(0.05)
          end
        end
        local function play(swaps)
          local v = require("game/play").current
          for _, s in ipairs(swaps) do
            waitFor(function() return not v.busy end, "the board")
            v:trySwap(s[1], s[2], s[3], s[4])
          end
          waitFor(function() return v.finished end, "the end of the level")
          return v
        end
        routine.start(function()
          waitFor(function() return sdk.rewardModel and sdk.coins end, "the SDK")
          game.show("Board", 1)
          local v = play({ {1,1,2,1},{1,2,2,2},{1,1,2,1},{1,2,2,2},{1,3,1,4},{2,4,2,5} })
          say("finished", v.finished, v.board.score)
          waitFor(function() return sdk.coins == 30 end, "the coins")
          say("coins", sdk.coins)
          -- Next goes through an interstitial, which the sandbox's ad network shows and closes; then level 2 starts.
          ui.find(Engine.GameObject.Find("Result"), "Panel/Primary"):GetComponent(Engine.UI.Button):Press()
          waitFor(function() return require("game/play").current.id == 2 end, "level 2")
          say("next", require("game/play").current.id)
          -- The wallet lists the coin options; the first (10 coins by PayPal) is asked for and shows in the history.
          game.show("Wallet")
          local wallet = Engine.GameObject.Find("Wallet")
          local options = ui.find(wallet, "Options").transform
          waitFor(function() return options.childCount == 3 end, "the withdrawal options")
          options:GetChild(0).gameObject:GetComponent(Engine.UI.Button):Press()
          local history = ui.find(wallet, "History/List"):GetComponent(Engine.UI.Text)
          waitFor(function() return sdk.coins == 20 and history.text:find("PayPal 10", 1, true) end, "the withdrawal")
          say("withdrew", sdk.coins, ui.find(wallet, "Status"):GetComponent(Engine.UI.Text).text, history.text:match("PayPal.*$"))
          game.show("Board", 1)
          v = require("game/play").current
          v.board.movesLeft = 1
          v = play({ {1,1,2,1} })
          local panel = ui.find(Engine.GameObject.Find("Result"), "Panel")
          local extra = ui.find(panel, "Extra")
          say("lost", v.finished, "offer", tostring(extra.activeSelf))
          -- The sandbox's ad network plays the rewarded video; once it is watched the board goes on with five more moves.
          extra:GetComponent(Engine.UI.Button):Press()
          say("after press", tostring(extra.activeSelf))
          waitFor(function() return v.finished == nil end, "the extra moves")
          say("extended", v.board.movesLeft)
          quit(7)
        end)
        """;

    // Waits a few seconds of real time for the start's upload to be answered.
    private const string Uploader = """
        local t = Engine.Time.realtimeSinceStartup
        routine.start(function()
          while Engine.Time.realtimeSinceStartup - t < 3 do routine.wait(0.05) end
          quit(7)
        end)
        """;

    [Theory, MemberData(nameof(ScriptFolderFixture.Runtimes), MemberType = typeof(ScriptFolderFixture))]
    public void A_scripted_level_is_won_and_its_events_reach_the_sandbox(string runtime)
    {
        var script = Path.Combine(_sample.Root, "play.lua");
        File.WriteAllText(script, Player);
        var result = HostProcess.Run(["--headless", "--content", _sample.App, "--data", _sample.Data, "--exec", script, "--sandbox", "--frames", "100000000", "--timeout", "90"], runtime, timeoutMs: 120_000);
        Assert.True(result.Code == 7, result.ToString());
        var lines = result.Output.Split('\n').Where(l => l.StartsWith("play> ", StringComparison.Ordinal)).Select(l => l[6..].TrimEnd()).ToList();
        Assert.Equal(["finished won 1910", "coins 30", "next 2", "withdrew 20 已提交 Request sent PayPal 10  审核中 pending", "lost lost offer true", "after press false", "extended 5"], lines);

        // The events wait in the backlog the run saved at its end; the next start uploads it at once.
        File.WriteAllText(script, Uploader);
        var upload = HostProcess.Run(["--headless", "--content", _sample.App, "--data", _sample.Data, "--exec", script, "--sandbox", "--frames", "100000000", "--timeout", "30"], runtime);
        Assert.True(upload.Code == 7, upload.ToString());

        using var store = new SandboxStore(Path.Combine(_sample.Data, "sandbox.db"));
        // A user event's name and information are its 15th and 16th fields; the information also carries a request id.
        var events = store.AnalyticsRecords(UploadDataManager.EventTable).Select(r => r.Split('\u0001'))
            .Where(f => f.Length > 15 && f[14].StartsWith("level_", StringComparison.Ordinal)).ToList();
        Assert.Equal(["level_start", "level_win", "level_start", "level_start", "level_lose"], events.Select(f => f[14]));
        Assert.Equal([1, 1, 2, 1, 1], events.Select(f => f[15].Contains("\"level\":\"2\"", StringComparison.Ordinal) ? 2 : f[15].Contains("\"level\":\"1\"", StringComparison.Ordinal) ? 1 : 0));
        Assert.Contains("\"score\":\"1910\"", events[1][15]);
    }
}
