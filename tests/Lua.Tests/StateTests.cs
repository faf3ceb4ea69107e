/*
 * Exercises `LuaState` from the host side: running chunks, registering host functions, calling Lua
 * functions through handles, and releasing references. Most tests repeat on both runtimes, because
 * values, errors and tracebacks have to come out alike. Several end by checking that the Lua stack
 * is back at zero, since a slot left behind by a call would pile up over the life of the state.
 * Errors are expected to cross in both directions, as `LuaException` in the host and as catchable
 * errors in Lua.
 */
namespace Lua.Tests;

public class StateTests
{
    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Numbers_format_and_parse_on_a_thread_started_after_the_runtime_loaded(LuaRuntimeKind kind)
    {
        // Loads the runtime and its native modules on this thread first, then closes the state, so
        // the thread below starts when the libraries are already in the process.
        using (var warm = new LuaState(kind)) LuaModules.OpenAll(warm, LuaModules.Native);
        object? result = null;
        var thread = new Thread(() =>
        {
            using var lua = new LuaState(kind);
            LuaModules.OpenAll(lua, LuaModules.Native);
            result = lua.DoString("return tostring(1.5) .. string.format('%g', 0.25) .. require('cjson').encode({ 1.25 }) .. tonumber('2.5')")[0];
        });
        thread.Start();
        // Joining before the assertion makes the write to `result` visible here.
        thread.Join();
        // The pieces are "1.5", "0.25", "[1.25]" and 2.5 run together. Each one passes through
        // number formatting or parsing, so a wrong decimal separator or missing locale data on the
        // new thread would show.
        Assert.Equal("1.50.25[1.25]2.5", result);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Runs_chunks_and_returns_every_result(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        // The nil in fourth place must still take a slot, so that five results come back and the
        // table stays at index 4. The accented letter checks the UTF-8 conversion both ways.
        var results = lua.DoString("return 1 + 2, 'héllo', true, nil, {1}");
        Assert.Equal(5, results.Length);
        Assert.Equal(3.0, results[0]);
        Assert.Equal("héllo", results[1]);
        Assert.Equal(true, results[2]);
        Assert.Null(results[3]);
        using var table = Assert.IsType<LuaTable>(results[4]);
        Assert.Equal(1.0, table[1]);
        Assert.Equal(0, lua.Stack.Top);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Host_function_results_and_exceptions_cross_as_values_and_errors(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        // The last argument fixes the number of results Lua sees. `many` leaves it out, so there
        // the returned count of 3 decides.
        lua.Register("add", s => { s.PushNumber(s.ToNumber(1) + s.ToNumber(2)); return 1; }, 1);
        lua.Register("boom", _ => throw new InvalidOperationException("kaboom"), 0);
        lua.Register("many", s => { s.PushNumber(1); s.PushNumber(2); s.PushNumber(3); return 3; });
        // `add(2, 3)` gives 5 and the three results of `many` sum to 6.
        Assert.Equal(new object?[] { 5.0, 6.0 }, lua.DoString("local a, b, c = many() return add(2, 3), a + b + c"));
        var r = lua.DoString("local ok, e = pcall(boom) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("kaboom", (string)r[1]!);
        var e = Assert.Throws<LuaException>(() => lua.DoString("boom()", "@game/x.lua"));
        // The leading `@` marks the chunk name as a file name and is dropped from messages. The
        // position is that of the Lua line that called `boom`.
        Assert.StartsWith("game/x.lua:1: kaboom", e.Message);
        Assert.Contains("game/x.lua", e.LuaTraceback);
        Assert.Equal(0, lua.Stack.Top);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_fixed_result_count_truncates_or_pads_with_nil(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        lua.Register("first", s => { s.PushNumber(7); s.PushNumber(8); return 2; }, 1);
        lua.Register("none", _ => 0, 1);
        lua.Register("silent", s => { s.PushNumber(7); return 1; }, 0);
        // `first` returns two values but is fixed at one, so the count is 1 and 7 is kept. `none`
        // returns nothing and is padded to a single nil, so its count is also 1. `silent` pushes 7
        // but is fixed at zero, so its count is 0.
        Assert.Equal(new object?[] { 1.0, 7.0, 1.0, true, 0.0 },
            lua.DoString("return select('#', first()), (first()), select('#', none()), none() == nil, select('#', silent())"));
    }

    /// <summary>
    /// Each body runs with a = 2 and b = 3. Extra results are dropped, so `a * b, 99` gives 6,
    /// while a string or a missing result reads as 0 instead of throwing.
    /// </summary>
    public static TheoryData<string, double> TypedCalls => new()
    {
        { "return a + b", 5 },
        { "return a * b, 99", 6 },
        { "return 'x'", 0 },
        { "return", 0 },
    };

    [Theory, MemberData(nameof(TypedCalls))]
    public void Typed_calls_agree_for_numbers_and_other_types_on_both_runtimes(string body, double expected)
    {
        foreach (var kind in new[] { LuaRuntimeKind.LuaJit, LuaRuntimeKind.Puc })
        {
            using var lua = new LuaState(kind);
            lua.DoString($"function f(a, b) {body} end function bad() error('nope') end");
            Assert.Equal(expected, lua.GetFunction("f")!.Call<double, double, double>(2, 3));
            Assert.Equal((int)expected, lua.GetFunction("f")!.Call<int, int, int>(2, 3));
            var e = Assert.Throws<LuaException>(() => lua.GetFunction("bad")!.Call<double, double, double>(2, 3));
            Assert.Contains("nope", e.Message);
            // No chunk name was passed to `DoString`, so the traceback shows the default one.
            Assert.Contains("chunk:1:", e.LuaTraceback);
            Assert.Equal(0, lua.Stack.Top);
        }
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Many_errors_through_host_functions_leave_the_state_usable(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        lua.Register("fail", _ => throw new ArgumentException("bad"), 0);
        // Each round throws in the host and is caught by `pcall` in Lua. With 100000 rounds,
        // anything leaked per error, such as a stack slot or a call level, has a chance to run
        // out.
        var r = lua.DoString("local n = 0 for i = 1, 100000 do if not pcall(fail) then n = n + 1 end end return n");
        Assert.Equal(100000.0, r[0]);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Stack_overflow_and_deep_host_recursion_are_errors(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        // The addition after the call stops this from being a tail call; `return f(n + 1)` would
        // reuse its frame and loop forever without overflowing.
        var e = Assert.Throws<LuaException>(() => lua.DoString("local function f(n) return 1 + f(n + 1) end return f(1)"));
        Assert.Contains("stack overflow", e.Message);
        // Lua -> host -> Lua -> host ... until the C call limit stops it.
        lua.Register("again", s => { lua.GetFunction("recurse")!.Call(); return 0; }, 0);
        lua.DoString("function recurse() again() end");
        Assert.Throws<LuaException>(() => lua.GetFunction("recurse")!.Call());
        // Both overflows must unwind fully, or this plain chunk would fail too.
        Assert.Equal(2.0, lua.DoString("return 1 + 1")[0]);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Syntax_errors_carry_the_chunk_name(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        var e = Assert.Throws<LuaException>(() => lua.DoString("x = = 1", "@broken.lua"));
        Assert.StartsWith("broken.lua:1:", e.Message);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Functions_are_found_by_dotted_path_and_follow_redefinition(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        lua.DoString("a = { b = { c = function(x, y) return x * y, 'done' end } }");
        Assert.Equal(new object?[] { 12.0, "done" }, lua.CallFunction("a.b.c", 3, 4));
        var first = lua.GetFunction("a.b.c");
        // A repeated lookup of an unchanged function returns the same handle object. After the
        // redefinition below, the path must lead to the new function and not to this one.
        Assert.Same(first, lua.GetFunction("a.b.c"));
        lua.DoString("a.b.c = function() return 'new' end");
        Assert.Equal("new", lua.CallFunction("a.b.c")![0]);
        Assert.Null(lua.CallFunction("a.b.missing"));
        // `c` is a function and cannot be indexed, yet the path lookup yields null, the same as
        // for a name that is missing.
        Assert.Null(lua.CallFunction("a.b.c.d"));
        Assert.Null(lua.CallFunction("nothing.at.all"));
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void References_are_released_by_holders_and_finalizers_and_fail_after_close(LuaRuntimeKind kind)
    {
        // No `using` here: the state is closed in the middle of the test so that handles outliving
        // it can be checked.
        var lua = new LuaState(kind);
        lua.DoString("function f() return 7 end");
        var f = lua.GetFunction("f")!;
        Assert.Equal(7.0, f.Call<double, double, double>(0, 0));
        // The tables are created in a separate method, so no local or temporary of this frame
        // keeps them reachable during the collection.
        DropReferences(lua, 1000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers run on the runtime's own thread, so the test waits for them first and then
        // releases what they left pending from the thread that uses the state.
        lua.ReleasePending();
        lua.Collect();
        var table = (LuaTable)lua.DoString("return {}")[0]!;
        lua.Dispose();
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => table["x"]);
        // Disposing a reference after its state has closed must not throw, unlike reading through
        // it.
        table.Dispose();
    }

    private static void DropReferences(LuaState lua, int n)
    {
        for (var i = 0; i < n; i++) _ = lua.DoString("return {}")[0];
    }
}
