/*
 * Starts the host program as a separate `dotnet` process, feeds it a Lua script and judges it by
 * exit code and printed text. Both `Run` overloads end in the same place: the script is written to
 * a temporary folder, the runtime is chosen through an environment variable, and the two output
 * streams are collected. The tests cover a script that quits by itself, scripts that fail at
 * different stages, and one that is cut off by the frame limit.
 */
using System.Diagnostics;

namespace Lua.Tests;

/// <summary>The real host executable running scripts headless.</summary>
public class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder and
    /// `main.lua` files cannot collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("morvik-runner-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Code, string Output) Run(string script, params string[] extra) => Run(LuaRuntimeKind.LuaJit, script, extra);

    private (int Code, string Output) Run(LuaRuntimeKind kind, string script, params string[] extra)
    {
        var file = Path.Combine(_folder, "main.lua");
        File.WriteAllText(file, script);
        var host = Path.Combine(AppContext.BaseDirectory, "MorvikHost.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["MORVIK_LUA_RUNTIME"] = kind == LuaRuntimeKind.Puc ? "puc" : "luajit";
        foreach (var a in new[] { host, "--headless", "--exec", file }.Concat(extra)) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills a redirected pipe nobody drains
        // would block and look like a hang.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(30_000), "script runner hung");
        // Standard error is appended after standard output, so the text does not show how lines of
        // the two streams interleaved.
        return (process.ExitCode, output.Result + error.Result);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Runs_a_script_with_modules_routines_and_content_until_it_quits(LuaRuntimeKind kind)
    {
        // `CreateDirectory` returns the innermost folder, `core`; two `Parent` steps lead back
        // through `lua` to `content`, the path passed to `--content`.
        var content = Directory.CreateDirectory(Path.Combine(_folder, "content", "lua", "core")).Parent!.Parent!.FullName;
        File.WriteAllText(Path.Combine(content, "lua", "core", "util.lua"), "return { twice = function(x) return x * 2 end }");
        var (code, output) = Run(kind, """
            print(jit and "luajit" or _VERSION)
            local util = require "core.util"
            local cjson = require "cjson"
            print("json " .. cjson.encode({ util.twice(21) }))
            routine.start(function()
              routine.wait(0.25)
              print("frame " .. Engine.Time.FrameCount)
              quit(3)
            end)
            """, "--content", content, "--frames", "100");
        Assert.Equal(3, code);
        Assert.Contains(kind == LuaRuntimeKind.Puc ? "Lua 5.1" : "luajit", output);
        Assert.Contains("json [42]", output);
        // The wait of 0.25 s is 15 frames at 60 frames per second, and the pattern leaves room for
        // two more. The limit of 100 frames is far off, so the exit code 3 has to come from
        // `quit`.
        Assert.Matches(@"frame 1[5-7]", output);
    }

    /// <summary>
    /// The rows fail at successive stages: parsing, running the chunk, resuming a routine, handling
    /// a frame event, and resolving a `require`. The routine waits 0.1 s, so the 30 frames granted
    /// must be enough to reach its error.
    /// </summary>
    [Theory]
    [InlineData("x = = 1", "main.lua:1:")]
    [InlineData("error('at load')", "at load")]
    [InlineData("routine.start(function() routine.wait(0.1) local t = nil; return t.x end)", "attempt to index")]
    [InlineData("FrameEvent:Add(function() error('in frame') end)", "in frame")]
    [InlineData("require 'no.such.module'", "cannot open no/such/module: No such file or directory")]
    public void Exits_non_zero_with_the_lua_message_on_any_error(string script, string expected)
    {
        var (code, output) = Run(script, "--frames", "30");
        Assert.Equal(1, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void Stops_after_the_frame_limit_when_the_script_never_quits()
    {
        // The routine needs 1000 resumptions before it prints, but the run ends after 20 frames.
        // Reaching the limit counts as success, hence exit code 0.
        var (code, output) = Run("FrameEvent:Add(function() n = (n or 0) + 1 end) routine.start(function() for i = 1, 1000 do routine.waitfor() end print('too long') end)", "--frames", "20");
        Assert.Equal(0, code);
        Assert.DoesNotContain("too long", output);
    }
}
