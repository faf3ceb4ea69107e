/*
 * Checks when a routine runs, waits, resumes and ends, using a host whose frames the test advances
 * by hand. The constructor puts one component on a fresh object to own the routines, and routine
 * bodies write into a shared list of strings that the tests compare. Entries from the common body
 * carry the frame number, so a wait that resumes a frame early or late shows up as different text.
 * Starting a routine runs it inside the call, and later progress needs the host to step.
 */
using System.Collections;

namespace Engine.Tests.Routines;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];
    private readonly Host _owner;

    /// <summary>
    /// The host field is initialised before this body runs, so the object is created with the host
    /// already in place.
    /// </summary>
    public RoutineTests() => _owner = new GameObject("owner").AddComponent<Host>();

    public void Dispose() => _host.Dispose();

    private sealed class Host : Component
    {
        public Action? OnLate;
        protected override void OnLateUpdate() => OnLate?.Invoke();
    }

    private sealed class Flag : IWaitObject
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Logs once on each side of a single wait. The ":fixed" suffix tells a resume inside the
    /// physics step from one in the normal update of the same frame.
    /// </summary>
    private IEnumerator Body(object? wait)
    {
        _log.Add($"begin@{Time.FrameCount}");
        yield return wait;
        _log.Add($"resumed@{Time.FrameCount}{(Time.InFixedStep ? ":fixed" : "")}");
    }

    [Fact]
    public void Starting_runs_at_once_up_to_the_first_wait()
    {
        _host.Step();
        var r = _owner.StartRoutine(Body(null));
        Assert.Equal(["begin@1"], _log);
        Assert.False(r.IsDone);
        _host.Step();
        Assert.Equal(["begin@1", "resumed@2"], _log);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// Routines start on frame 1, so half a second at 60 frames a second is 30 frames and ends on
    /// frame 31. Each wait comes from a function, so it is built inside the running test and not
    /// when the table is read.
    /// </summary>
    public static TheoryData<string, Func<object?>, int, string> Waits => new()
    {
        { "next frame", () => null, 3, "resumed@2" },
        { "scaled seconds", () => new WaitSeconds(0.5f), 40, "resumed@31" },
        { "zero seconds still waits a frame", () => new WaitSeconds(0f), 3, "resumed@2" },
        { "real seconds ignore time scale", () => new WaitSecondsRealtime(0.5f), 40, "resumed@31" },
        { "physics step", () => WaitFixedStep.Instance, 3, "resumed@2:fixed" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_kind_resumes_when_due(string name, Func<object?> wait, int frames, string expected)
    {
        _ = name;
        // The row's name matters here: without the "real" prefix the time scale stays as it was.
        // At a scale of 0.25 a scaled half second would take 120 frames, far past the 40 that are
        // run.
        if (name.StartsWith("real", StringComparison.Ordinal)) Time.TimeScale = 0.25f;
        _host.Step();
        _owner.StartRoutine(Body(wait()));
        _host.RunFrames(frames, 1f / 60f);
        Assert.Equal(expected, _log[1]);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_in_the_same_frame()
    {
        _owner.OnLate = () => _log.Add("late");
        _host.Step();
        _log.Clear();
        _owner.StartRoutine(Body(WaitEndOfFrame.Instance));
        _host.Step();
        Assert.Equal(["begin@1", "late", "resumed@2"], _log);
    }

    [Fact]
    public void Waits_on_another_routine_and_on_wait_objects()
    {
        var flag = new Flag();
        var inner = _owner.StartRoutine(Body(flag));
        var outer = _owner.StartRoutine(Outer(inner));
        _host.RunFrames(5);
        Assert.False(outer.IsDone);
        // The inner routine ends first, then the outer one goes on into Nested, which waits one
        // more frame. That is why several frames are run before both are checked.
        flag.IsDone = true;
        _host.RunFrames(3);
        Assert.True(inner.IsDone);
        Assert.True(outer.IsDone);
        Assert.Equal("outer-done", _log[^1]);

        IEnumerator Outer(Routine other)
        {
            yield return other;
            yield return Nested();
            _log.Add("outer-done");
        }

        IEnumerator Nested() { yield return null; _log.Add("nested"); }
    }

    [Fact]
    public void Stop_one_stop_all_and_death_with_the_component()
    {
        var a = _owner.StartRoutine(Forever("a"));
        var b = _owner.StartRoutine(Forever("b"));
        _owner.StopRoutine(a);
        _host.Step();
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        _owner.StopAllRoutines();
        Assert.True(b.IsDone);

        var c = _owner.StartRoutine(Forever("c"));
        // Destruction waits for the end of the frame, so the routine is checked only after a step.
        EngineObject.Destroy(_owner.GameObject);
        _host.Step();
        Assert.True(c.IsDone);
        var ticks = _log.Count;
        _host.RunFrames(3);
        Assert.Equal(ticks, _log.Count);
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        using (var sink = CapturingLogSink.Install())
        {
            var r = _owner.StartRoutine(Throws());
            _host.Step();
            Assert.True(r.IsDone);
            Assert.IsType<InvalidOperationException>(r.Failure);
            Assert.True(sink.Contains("bad routine"));
        }

        // The wait before the throw moves the exception out of the StartRoutine call and into the
        // next frame.
        static IEnumerator Throws() { yield return null; throw new InvalidOperationException("bad routine"); }
    }

    [Fact]
    public void Scheduled_calls_start_at_once_and_repeat_on_game_time()
    {
        _host.Step(0.1f);
        var at = new List<double>();
        var call = _owner.Schedule(() => at.Add(Math.Round(Time.TimeSinceStartPrecise, 3)), 0f, 1f);
        _host.RunFrames(25, 0.1f);
        // Scheduling happens at 0.1. The first call comes with the next frame at 0.2, but repeats
        // count from the scheduling time: 0.1 + 1 = 1.1, then 2.1.
        Assert.Equal([0.2, 1.1, 2.1], at);
        call.Cancel();
        // These frames run from 2.6 to 4.6, past the calls that would have been due at 3.1 and
        // 4.1.
        _host.RunFrames(20, 0.1f);
        Assert.Equal(3, at.Count);
    }

    private IEnumerator Forever(string tag)
    {
        while (true)
        {
            _log.Add(tag);
            yield return null;
        }
    }
}
