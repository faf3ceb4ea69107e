namespace Lua.Tests;

/// <summary>The script event's handler list: order, changes during a dispatch, removal by handle and by function.</summary>
public class EventTests
{
    // Each script builds an event e, writes what happened with log(...) and returns nothing; the case's expectation
    // is the log joined with spaces.
    public static TheoryData<LuaRuntimeKind, string, string> Cases()
    {
        var cases = new (string Script, string Expected)[]
        {
            // Handlers run in the order added; one added during a dispatch runs from the next one.
            ("""
             e:Add(function() log("a") e:Add(function() log("late") end) end)
             e:Add(function() log("b") end)
             e:Dispatch() log("|") e:Dispatch()
             """, "a b | a b late"),
            // A handler removed during a dispatch before its turn is skipped; removing oneself leaves the others.
            ("""
             local hb
             e:Add(function() log("a") e:Remove(hb) end)
             hb = e:Add(function() log("b") end)
             local function c() log("c") e:Remove(c) end
             e:Add(c)
             e:Add(function() log("d") end)
             e:Dispatch() log(e:Count()) e:Dispatch() log(e:Count())
             """, "a c d 2 a d 2"),
            // By function and owner: the earliest live one of that pair, also when several go in one dispatch.
            ("""
             local o1, o2 = { n = "1" }, { n = "2" }
             local function f(self) log(self and self.n or "-") end
             e:Add(f, o1) e:Add(f, o2) e:Add(f, o1) e:Add(f)
             e:Add(function() e:Remove(f, o1) e:Remove(f, o1) e:Remove(f) end)
             e:Dispatch() log("|") e:Dispatch() log(e:Count())
             """, "1 2 1 - | 2 2"),
            // A handle removes exactly its handler; a second removal, an unknown function or another event's handle do nothing.
            ("""
             local function f() log("f") end
             local h1 = e:Add(f)
             e:Add(f)
             local other = Event.New("other")
             local foreign = other:Add(f)
             e:Remove(h1) e:Remove(h1) e:Remove(function() end) e:Remove(foreign)
             e:Dispatch() log(e:Count(), other:Count())
             """, "f 1 1"),
            // Clear during a dispatch skips the rest; a handler added after it runs from the next dispatch.
            ("""
             e:Add(function() log("a") e:Clear() e:Add(function() log("new") end) end)
             e:Add(function() log("b") end)
             e:Dispatch() log(e:Count()) e:Dispatch()
             """, "a 1 new"),
            // A nested dispatch of the same event neither skips nor repeats handlers of the outer one.
            ("""
             local nested = false
             local function drop() log("x") e:Remove(drop) end
             e:Add(drop)
             e:Add(function() log("a") if not nested then nested = true e:Dispatch() end end)
             e:Add(function() log("b") end)
             e:Dispatch() log("|") e:Dispatch()
             """, "x a a b b | a b"),
            // Removals outside a dispatch keep the survivors in order.
            ("""
             local hs = {}
             for i = 1, 100 do hs[i] = e:Add(function() if i % 10 == 0 then log(i) end end) end
             for i = 1, 100 do if i % 10 ~= 0 and i % 3 ~= 0 then e:Remove(hs[i]) end end
             for i = 1, 100 do if i % 3 == 0 and i % 10 ~= 0 then e:Remove(hs[i]) end end
             log(e:Count()) e:Dispatch()
             """, "10 10 20 30 40 50 60 70 80 90 100"),
        };
        var data = new TheoryData<LuaRuntimeKind, string, string>();
        foreach (var kind in Runtimes.Both)
            foreach (var (script, expected) in cases)
                data.Add(kind, script, expected);
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public void Handler_list_keeps_order_and_applies_changes_after_a_dispatch(LuaRuntimeKind kind, string script, string expected)
    {
        using var lua = Started(kind);
        lua.DoString("out = {} function log(...) for _, v in ipairs({...}) do out[#out + 1] = tostring(v) end end e = Event.New('e')\n" + script);
        Assert.Equal(expected, lua.DoString("return table.concat(out, ' ')")[0]);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_failing_handler_does_not_stop_the_others_and_the_first_failure_is_raised(LuaRuntimeKind kind)
    {
        using var lua = Started(kind);
        lua.DoString("ran = 0 e = Event.New('e') e:Add(function() error('one', 0) end) e:Add(function() ran = ran + 1 end) e:Add(function() error('two', 0) end)");
        var error = Assert.Throws<LuaException>(() => lua.DoString("e:Dispatch()"));
        Assert.Contains("e: one", error.Message);
        Assert.Equal(new object?[] { 1.0, 3.0 }, lua.DoString("return ran, e:Count()"));
    }

    private static LuaState Started(LuaRuntimeKind kind)
    {
        new LuaFileLoader().AddSearchPath(LuaFileLoader.BaseScriptFolder);
        var lua = new LuaState(kind);
        LuaModules.OpenAll(lua, LuaModules.Native);
        lua.Start();
        return lua;
    }
}
