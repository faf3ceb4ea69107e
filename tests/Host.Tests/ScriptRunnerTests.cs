/*
 * Runs small Lua scripts in a separate host process and judges them by exit code and output. Most
 * tests write the script with the fixture's Script method, and those that need the game call Pack
 * first and pass its app and data folders. A script ends its run with quit, whose number becomes
 * the exit code unless errors were logged; a script error gives 1 and a timeout can give 124. Runs
 * that wait on time or on other threads rely on the frame and timeout limits to end at all.
 */
namespace Host.Tests;

/// <summary>Scripts run inside the booted host with --exec, on both Lua runtimes.</summary>
public sealed class ScriptRunnerTests : ScriptFolderFixture
{
    [Theory, MemberData(nameof(Runtimes))]
    public void A_script_runs_after_patcher_startup_and_reaches_the_managers(string runtime)
    {
        _game.Pack();
        // The global order must already list all six startup stages when the script begins, which
        // proves that it runs after them. The quit sits behind a routine's wait, so exit code 5
        // also shows that frames go on and resume routines after the script's main body has
        // returned.
        var script = Script("""
            assert(table.concat(order, ",") == "main,dependency,patcher,game,cache,startup", table.concat(order, ","))
            local gm = morvik.GameManager.Ins
            print("word " .. gm.mWord .. " percent " .. gm.mPercent)
            local panel = morvik.ResourceManager.Ins:LoadPrefabNoAnsys("ui/panel", "Panel")
            print("template " .. panel.name)
            print(jit and "luajit" or _VERSION)
            routine.start(function()
              routine.wait(0.5)
              print("waited until frame " .. Engine.Time.frameCount)
              quit(5)
            end)
            """);
        var result = HostProcess.Run(["--headless", "--content", _game.App, "--data", _game.Data, "--exec", script], runtime);
        Assert.True(result.Code == 5, result.ToString());
        Assert.Contains("word 正在启动游戏... (100)% percent 1", result.Output);
        Assert.Contains("template Panel", result.Output);
        // The script prints "luajit" where the global jit exists and _VERSION otherwise, so this
        // line proves that the requested runtime was really the one used.
        Assert.Contains(runtime == "puc" ? "Lua 5.1" : "luajit", result.Output);
        Assert.Matches(@"waited until frame \d+", result.Output);
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void Without_a_game_the_script_gets_the_managers_and_its_own_folder_from_the_callers_folder(string runtime)
    {
        // The module name "core.util" maps to core/util.lua under the script's folder. The host is
        // given only the relative name main.lua, so the working directory must be the scripts
        // folder for either file to be found; 21 doubled comes back as "json [42]".
        Directory.CreateDirectory(Path.Combine(_scripts, "core"));
        File.WriteAllText(Path.Combine(_scripts, "core", "util.lua"), "return { twice = function(x) return x * 2 end }");
        Script("""
            local util = require "core.util"
            local cjson = require "cjson"
            print("json " .. cjson.encode({ util.twice(21) }))
            assert(not morvik.LuaManager.IsEmpty() and not morvik.TimerManager.IsEmpty())
            routine.start(function() routine.wait(0.25) quit(3) end)
            """);
        var result = HostProcess.Run(["--headless", "--exec", "main.lua", "--frames", "100"], runtime, workingDirectory: _scripts);
        Assert.True(result.Code == 3, result.ToString());
        Assert.Contains("json [42]", result.Output);
    }

    /// <summary>
    /// The cases fail at different moments: while compiling, while the main body runs, in a routine
    /// after it has waited, in a per-frame handler, and in require. The late ones happen after the
    /// main body has returned without error, so the host has to report them from its frame loop.
    /// </summary>
    [Theory]
    [InlineData("x = = 1", "main.lua:1:")]
    [InlineData("error('at load')", "at load")]
    [InlineData("routine.start(function() routine.wait(0.1) local t = nil; return t.x end)", "attempt to index")]
    [InlineData("FrameEvent:Add(function() error('in frame') end)", "in frame")]
    [InlineData("require 'no.such.module'", "cannot open no/such/module: No such file or directory")]
    public void Any_error_ends_the_run_non_zero_with_the_message_on_standard_error(string text, string expected)
    {
        var result = HostProcess.Run(["--headless", "--exec", Script(text), "--frames", "30"]);
        Assert.True(result.Code == 1, result.ToString());
        Assert.Contains(expected, result.Error);
    }

    [Fact]
    public void A_script_that_never_quits_ends_at_the_timeout()
    {
        // The frame cap is set far out of reach, so the one-second timeout is what ends the run,
        // with code 124.
        var result = HostProcess.Run(["--headless", "--exec", Script("print('waiting')"), "--frames", "100000000", "--timeout", "1"]);
        Assert.Equal(124, result.Code);
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void A_script_stuck_in_a_loop_ends_at_the_timeout(string runtime)
    {
        // The main body never returns, so no frame limit could stop this run. It may end in two
        // ways, with the script interrupted as an error or the process timed out, and either code
        // and either message is accepted.
        var result = HostProcess.Run(["--headless", "--exec", Script("while true do end"), "--timeout", "1"], runtime);
        Assert.True(result.Code is 1 or 124, result.ToString());
        Assert.True(result.Error.Contains("timed out after 1 s") || result.Error.Contains("interrupted"), result.ToString());
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void Game_scripts_reach_their_own_folders_only(string runtime)
    {
        _game.Pack();
        // Each forbidden call must fail in its own way: io.open gives nil, while the others raise
        // an error that pcall turns into false. The second half checks that the limits leave
        // normal work possible: reading v.ini in the data folder through the host and through io,
        // and writing a temporary file.
        var script = Script("""
            local ok = pcall(os.execute, "true")
            assert(not ok, "os.execute ran")
            assert(io.open("/etc/hostname") == nil, "a file outside the game's folders opened")
            assert(not pcall(morvik.Util.GetFileText, "/etc/hostname"), "the host read a file outside the game's folders")
            assert(not pcall(morvik.Util.md5file, "/etc/hostname"), "the host hashed a file outside the game's folders")
            assert(morvik.Util.GetFileText(morvik.Util.DataPath .. "v.ini"):find("1.0.0"))
            local v = assert(io.open(morvik.Util.DataPath .. "v.ini")):read("*l")
            print("version file " .. v)
            local name = os.tmpname()
            local f = assert(io.open(name, "w")) f:write("x") f:close()
            print("temporary file ok")
            quit(0)
            """);
        var result = HostProcess.Run(["--headless", "--content", _game.App, "--data", _game.Data, "--exec", script], runtime);
        Assert.True(result.Code == 0, result.ToString());
        Assert.Contains("version file 1.0.0", result.Output);
        Assert.Contains("temporary file ok", result.Output);
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void A_post_that_cannot_be_sent_answers_the_script_with_0_and_the_reason(string runtime)
    {
        // The two posts have no url and a malformed one. pcall(net.SendPost, net, ...) is
        // net:SendPost(...) written out, so the asserts demand that sending itself raises nothing
        // and the failure comes only through the callback. The counter makes the second answer
        // quit, whichever post it belongs to.
        var script = Script("""
            local answers = 0
            local function check(code, reason)
              assert(code == 0, "code " .. tostring(code))
              assert(type(reason) == "string" and #reason > 0, "no reason")
              answers = answers + 1
              if answers == 2 then print("both answered") quit(0) end
            end
            local net = morvik.LuaHelper.NetMgr()
            assert(pcall(net.SendPost, net, nil, check))
            assert(pcall(net.SendPost, net, "not a url", check))
            """);
        // The answers come from other threads: frames are only a cap here, the script quits once both have come.
        var result = HostProcess.Run(["--headless", "--exec", script, "--frames", "1000000", "--timeout", "30"], runtime);
        Assert.Contains("both answered", result.Output);
        // Each refused request is also logged as an error, which the exit status reports.
        Assert.Contains("SendPost: no url given", result.Error);
        // The script asked for quit(0), yet the run ends with 1 because of the logged errors, so
        // success is read from the output above and not from the code.
        Assert.Equal(1, result.Code);
    }
}
