/*
 * Checks the time limit that a `LuaState` puts on each call into Lua. A script that overruns
 * `CallTimeout` must surface as a `LuaException` carrying a traceback, and the state must accept
 * further calls afterwards. The tests cover loops run by the interpreter, one long loop compiled
 * by LuaJIT, and a state whose limit was taken away again. They share one short limit, so the loop
 * lengths in the scripts are chosen relative to it.
 */
namespace Lua.Tests;

public class WatchdogTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(150);

    // The hook only sees interpreted code: on LuaJIT these loops run with the compiler off (see the next test for compiled code).
    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_call_that_runs_too_long_fails_with_a_traceback_and_the_next_call_runs(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        lua.CallTimeout = Limit;
        // `jit` is nil on the PUC runtime, so the guard lets one script serve both. `frame` is
        // defined here because the second case calls it through a function handle, not as a chunk.
        lua.DoString("if jit then jit.off() end function frame() while true do end end");
        // The third script catches each interruption with `pcall` and loops again, so the call
        // ends only if the interruption persists past the script's handler. In the coroutine case,
        // `assert` re-raises the error that `resume` returns as a value.
        var cases = new (string Name, Action Call)[]
        {
            ("at load", () => lua.DoString("local n = 0\nwhile true do n = n + 1 end", "@game/main.lua")),
            ("in a frame event", () => lua.GetFunction("frame")!.Call()),
            ("caught by the script", () => lua.DoString("while true do pcall(function() while true do end end) end", "@game/main.lua")),
            ("in a coroutine", () => lua.DoString("local co = coroutine.create(function() while true do end end)\nassert(coroutine.resume(co))", "@game/main.lua")),
        };
        foreach (var (name, call) in cases)
        {
            var e = Assert.Throws<LuaException>(call);
            Assert.True(e.Message.Contains("script interrupted", StringComparison.Ordinal), name + ": " + e.Message);
            Assert.Contains("stack traceback", e.LuaTraceback);
            // Runs under the same limit, so an interruption left pending by the previous case
            // would break this loop.
            Assert.Equal(7.0, lua.DoString("for i = 1, 1e5 do end return 7")[0]);
        }
        Assert.Equal(0, lua.Stack.Top);
    }

    [Fact]
    public void Compiled_LuaJIT_code_that_cannot_be_interrupted_is_reported_as_a_stall_and_fails_once_it_leaves()
    {
        var host = new RecordingHost();
        using var lua = new LuaState(LuaRuntimeKind.LuaJit, host);
        lua.CallTimeout = Limit;
        TimeSpan? stalled = null;
        lua.Stalled += elapsed => stalled = elapsed;
        var e = Assert.Throws<LuaException>(() => lua.DoString("local x = 0\nfor i = 1, 1.5e9 do x = x + i end\nreturn x", "@game/long.lua"));
        Assert.Contains("script interrupted", e.Message);
        // At least 300 ms must have passed. Comparing a null `TimeSpan?` gives false, so this also
        // fails when the event was not raised.
        Assert.True(stalled >= 2 * Limit);
        Assert.Contains(host.Messages(LuaLogLevel.Error), m => m.StartsWith("Lua call is stalled", StringComparison.Ordinal));
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Without_a_timeout_a_long_call_runs_to_its_end(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        Assert.Null(lua.CallTimeout);
        lua.CallTimeout = Limit;
        lua.CallTimeout = null;
        // Spins for 0.4 s, well past the 150 ms set and cleared above, so a limit that survived
        // the null assignment would end it early.
        Assert.Equal(1.0, lua.DoString("local t = os.clock() + 0.4 while os.clock() < t do end return 1")[0]);
    }
}
