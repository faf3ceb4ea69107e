/*
 * Runs the base Lua scripts on a headless frame loop, on each runtime that Runtimes.Both supplies.
 * Started builds a state with the script folders set up, and Loop starts it and ties it to a
 * LuaLooper, after which host.RunFrames drives events and routines. The log sink is installed
 * before the state so that script errors can be read back. Locals are disposed in reverse order,
 * the state before the log and the host.
 */
using Engine;

namespace Lua.Tests;

/// <summary>The base scripts, the looper and script routines on the headless frame loop.</summary>
public class ScriptTests
{
    /// <summary>
    /// The search paths are added before the state is created, with the base scripts ahead of the
    /// optional extra folder.
    /// </summary>
    private static LuaState Started(LuaRuntimeKind kind, string? extraFolder = null)
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath(LuaFileLoader.BaseScriptFolder);
        if (extraFolder != null) loader.AddSearchPath(extraFolder);
        return new LuaState(kind, EngineLuaHost.Instance);
    }

    /// <summary>
    /// Start comes before the looper receives its state, since a looper whose state lacks the event
    /// tables reports that and destroys itself. The same looper also hosts the routines.
    /// </summary>
    private static LuaLooper Loop(LuaState lua)
    {
        var looper = new GameObject("Lua").AddComponent<LuaLooper>();
        lua.Start(routineHost: looper);
        looper.State = lua;
        return looper;
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Value_types_and_class_helpers_work(LuaRuntimeKind kind)
    {
        using var host = new HeadlessHost();
        using var lua = Started(kind);
        Loop(lua);
        // The sum is (1,2,3) + (2,2,2) = (3,4,5). A quarter turn about up takes +x to -z, and
        // rounding to three decimals removes floating-point noise from the -1. Dog has no ctor of
        // its own, so "rex" must arrive through Animal's.
        var r = lua.DoString("""
            local v = Vector3.New(1, 2, 3) + Vector3.New(1, 1, 1) * 2
            local q = Quaternion.AngleAxis(90, Vector3.up())
            local rotated = q * Vector3.New(1, 0, 0)
            local Animal = class()
            function Animal:ctor(n) self.n = n end
            function Animal:speak() return "..." .. self.n end
            local Dog = class(Animal)
            function Dog:speak() return "woof " .. self.n end
            local d = Dog.new("rex")
            return tostring(v), math.floor(rotated.z * 1000 + 0.5) / 1000, d:speak(), isinstance(d, Animal),
                   Rect.New(0, 0, 10, 10):Contains(Vector2.New(5, 5)), tostring(Color.Lerp(Color.black(), Color.white(), 0.5))
            """);
        Assert.Equal(new object?[] { "(3.00, 4.00, 5.00)", -1.0, "woof rex", true, true, "RGBA(0.500, 0.500, 0.500, 1.000)" }, r);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Looper_dispatches_frame_late_and_physics_events_and_survives_a_failing_handler(LuaRuntimeKind kind)
    {
        using var host = new HeadlessHost();
        using (var log = CapturingLogSink.Install())
        {
            using var lua = Started(kind);
            Loop(lua);
            // The failing handler sits after the counting one and fails on every frame, so five
            // counted frames show that an error neither removes other handlers nor stops the late
            // event. The number of physics steps depends on the step length, hence the loose check
            // that steps is above zero.
            lua.DoString("""
                frames, lates, steps, order = 0, 0, 0, {}
                FrameEvent:Add(function(dt, udt) frames = frames + 1 order[#order + 1] = "f" end)
                FrameEvent:Add(function() error("handler broke") end)
                LateFrameEvent:Add(function() lates = lates + 1 order[#order + 1] = "l" end)
                PhysicsStepEvent:Add(function(step) steps = steps + step end)
                """);
            host.RunFrames(5, 0.05f);
            var r = lua.DoString("return frames, lates, steps > 0, order[1] .. order[2]");
            Assert.Equal(new object?[] { 5.0, 5.0, true, "fl" }, r);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("handler broke"));
        }
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_frame_event_error_of_any_value_is_reported_readably_with_its_traceback(LuaRuntimeKind kind)
    {
        using var host = new HeadlessHost();
        using var log = CapturingLogSink.Install();
        using var lua = Started(kind);
        Loop(lua);
        var cases = new (string Raise, string Expected)[]
        {
            ("error(nil)", "error raised without a message (error object is nil)"),
            ("error({})", "(error object is a table value: {})"),
            ("error({ code = 7 })", "(error object is a table value: { code = 7 })"),
            ("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom"),
            ("error(true)", "(error object is a boolean value: true)"),
        };
        foreach (var (raise, expected) in cases)
        {
            log.Clear();
            lua.DoString("FrameEvent:Clear() FrameEvent:Add(function()\n" + raise + "\nend)", "@game/handler.lua");
            host.RunFrames(1, 0.05f);
            var line = Assert.Single(log.Messages(LogLevel.Error));
            Assert.Contains("FrameEvent: " + expected, line);
            Assert.Contains("game/handler.lua:2", line);
            // A raw table address would tell the reader nothing about the error, so the contents
            // must be printed instead.
            Assert.DoesNotContain("table: 0x", line);
        }
        // Handlers still get every argument, with or without an owner.
        var r = lua.DoString("""
            local e, sum, seen = Event.New("e"), 0, {}
            e:Add(function(...) sum = sum + select("#", ...) end)
            e:Add(function(self, a, b, c, d) seen[#seen + 1] = self.k + (a or 0) + (b or 0) + (c or 0) + (d or 0) end, { k = 10 })
            e:Dispatch(1, 2, 3, 4) e:Dispatch(5) e:Dispatch()
            return sum, table.concat(seen, ",")
            """);
        Assert.Equal(new object?[] { 5.0, "20,15,10" }, r);
        // A direct host call reports the same way.
        var e = Assert.Throws<LuaException>(() => lua.DoString("error({ 'x' })"));
        // Equality rather than Contains: for a table value the message carries no position or
        // other prefix.
        Assert.Equal("(error object is a table value: { 1 = \"x\" })", e.Message);
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Looper_without_event_tables_reports_and_removes_itself(LuaRuntimeKind kind)
    {
        using var host = new HeadlessHost();
        using (var log = CapturingLogSink.Install())
        {
            // This state gets neither the search paths nor a Start call, so the event tables do
            // not exist when the looper first runs.
            using var lua = new LuaState(kind, EngineLuaHost.Instance);
            var looper = new GameObject("Lua").AddComponent<LuaLooper>();
            looper.State = lua;
            host.RunFrames(2);
            Assert.True(looper.IsDestroyed);
            Assert.True(log.Contains("are missing"));
        }
    }

    [Theory, MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Routines_wait_on_engine_waits_stop_and_wrap(LuaRuntimeKind kind)
    {
        using var host = new HeadlessHost();
        using (var log = CapturingLogSink.Install())
        {
            using var lua = Started(kind);
            Loop(lua);
            // The routines overlap on purpose. inner ends after 0.2 seconds, and the routine
            // waiting on its wrapper goes on after it, both before the 0.5 second wait of the
            // first routine is over. The stopped routine would write "never" if stop failed.
            lua.DoString("""
                trace = {}
                local function mark(s) trace[#trace + 1] = s end
                routine.start(function(a)
                  mark("start " .. a)
                  routine.waitfor()
                  mark("frame")
                  routine.wait(0.5)
                  mark("half")
                  routine.step()
                  mark("step")
                  routine.endframe()
                  mark("end")
                end, "x")
                stopped = routine.start(function() routine.wait(0.1) mark("never") end)
                routine.stop(stopped)
                local inner = coroutine.create(function() routine.wait(0.2) mark("inner") end)
                local wrapped = routine.wrap(inner)
                routine.start(function() routine.waitfor(wrapped) mark("after inner") end)
                routine.start(function() routine.wait(0.1) error("routine broke") end)
                """);
            // Starting a routine runs it at once up to its first wait, so "start x" is there
            // before any frame.
            Assert.Equal("start x", lua.DoString("return table.concat(trace, ',')")[0]);
            // 60 frames of 0.05 make 3 seconds, well beyond the longest wait.
            host.RunFrames(60, 0.05f);
            Assert.Equal("start x,frame,inner,after inner,half,step,end", lua.DoString("return table.concat(trace, ',')")[0]);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("routine broke"));
            // The main chunk is not a coroutine, so a wait there has nothing to suspend and must
            // raise.
            var e = Assert.Throws<LuaException>(() => lua.DoString("routine.wait(1)"));
            Assert.Contains("yield", e.Message);
        }
    }
}
