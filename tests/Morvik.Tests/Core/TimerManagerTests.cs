/*
 * Checks how a timer manager ticks its records, both through the frame loop of a headless host and
 * through direct calls to Run. xUnit builds a new instance for every test, so each starts with its
 * own host, manager and empty tick list. Register ties a record to a target that writes into that
 * list, and the tests compare the list with the expected names and frame numbers. The flags and
 * tick count live on the record itself, which is why tests can also read them there.
 */
using Engine;
using morvik;

namespace Morvik.Tests.Core;

public class TimerManagerTests : IDisposable
{
    private readonly MorvikHost _host = new();
    private readonly TimerManager _timers;
    private readonly List<string> _ticks = [];

    public TimerManagerTests()
    {
        _timers = new GameObject("AppGenerator").AddComponent<TimerManager>();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Target : Component, ITimerBehaviour
    {
        public Action? Tick;
        public void TimerUpdate() => Tick?.Invoke();
    }

    /// <summary>
    /// Each tick is noted as name@frame, so "a@61" means a ticked in frame 61. A test that calls
    /// Run without stepping the host sees frame 0.
    /// </summary>
    private TimerInfo Register(string name)
    {
        var target = new GameObject(name).AddComponent<Target>();
        target.Tick = () => _ticks.Add($"{name}@{Time.FrameCount}");
        var info = new TimerInfo(name, target);
        _timers.AddTimerEvent(info);
        return info;
    }

    [Fact]
    public void First_tick_in_the_first_frame_then_once_per_second_of_game_time()
    {
        var a = Register("a");
        // The second registration must be ignored; otherwise "a" would be listed twice for each
        // tick.
        _timers.AddTimerEvent(a);
        _host.Host.RunFrames(61, 1f / 60f);
        Assert.Equal(["a@1", "a@61"], _ticks);
        Assert.Equal(2, a.tick);
        Assert.Equal(1f, _timers.Interval);
    }

    [Fact]
    public void Time_scale_stretches_ticks_and_zero_pauses_them()
    {
        var a = Register("a");
        // This step takes the first tick. The next 20 frames add 20 * 0.1 * 0.5 = 1 second of game
        // time, just enough for the second.
        _host.Host.Step(0.1f);
        Time.TimeScale = 0.5f;
        _host.Host.RunFrames(20, 0.1f);
        Assert.Equal(2, a.tick);
        Time.TimeScale = 0f;
        _host.Host.RunFrames(50, 0.1f);
        Assert.Equal(2, a.tick);
    }

    [Fact]
    public void Pause_resume_and_removal_follow_the_flags()
    {
        var paused = Register("paused");
        var removed = Register("removed");
        var kept = Register("kept");
        // Resuming does not bring a stopped record back for the next tick, whereas it does cancel
        // a pending removal, as "kept" shows.
        _timers.StopTimerEvent(paused);
        _timers.ResumeTimerEvent(paused);
        _timers.RemoveTimerEvent(removed);
        _timers.RemoveTimerEvent(kept);
        _timers.ResumeTimerEvent(kept);
        // Shares its target with "kept" but was never registered, so removal has to go by record
        // and not by target.
        _timers.RemoveTimerEvent(new TimerInfo("stranger", kept.target));
        _host.Host.Step();
        Assert.Equal(["kept@1"], _ticks);
        Assert.Equal(0, paused.tick);
        _timers.AddTimerEvent(removed);
        Assert.True(removed.delete);
    }

    [Fact]
    public void A_target_that_is_not_a_timer_fails_the_tick_at_that_record()
    {
        Register("first");
        // A plain GameObject does not implement ITimerBehaviour. The cast fails only when the tick
        // reaches this record, so "first" has already run and "after" is not reached.
        _timers.AddTimerEvent(new TimerInfo("bad", new GameObject("plain")));
        Register("after");
        _host.Host.Step();
        Assert.Equal(["first@1"], _ticks);
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("InvalidCastException"));
    }

    [Fact]
    public void Stop_cancels_and_records_added_during_a_tick_tick_in_that_tick()
    {
        var late = new TimerInfo("late", new GameObject("late").AddComponent<Target>());
        ((Target)late.target).Tick = () => _ticks.Add("late");
        var first = Register("first");
        ((Target)first.target).Tick = () => { _ticks.Add("first"); _timers.AddTimerEvent(late); };
        _host.Host.Step();
        Assert.Equal(["first", "late"], _ticks);
        _timers.StopTimer();
        _host.Host.RunFrames(120);
        Assert.Equal(2, _ticks.Count);
    }

    [Fact]
    public void Records_removed_in_a_tick_leave_the_rest_in_order_and_can_register_again()
    {
        // During the first Run, t1 removes t4, which is still ahead of it, and itself; t2 was
        // flagged beforehand. The second Run shows what is left: t0, t3 and t5.
        var all = Enumerable.Range(0, 6).Select(i => Register($"t{i}")).ToArray();
        ((Target)all[1].target).Tick = () => { _ticks.Add("t1"); _timers.RemoveTimerEvent(all[4]); _timers.RemoveTimerEvent(all[1]); };
        _timers.RemoveTimerEvent(all[2]);
        _timers.Run();
        _ticks.Clear();
        _timers.Run();
        Assert.Equal(["t0@0", "t3@0", "t5@0"], _ticks);
        // The flag has to be cleared by hand, since adding a record leaves it set. The record then
        // joins at the end, after t5.
        all[2].delete = false;
        _timers.AddTimerEvent(all[2]);
        _ticks.Clear();
        _timers.Run();
        Assert.Equal(["t0@0", "t3@0", "t5@0", "t2@0"], _ticks);
    }

    [Fact]
    public void A_record_listed_by_two_managers_ticks_in_both_and_each_forgets_it_when_dropped()
    {
        var shared = Register("shared");
        var other = new TimerManager();
        other.AddTimerEvent(shared);
        other.AddTimerEvent(shared);
        _timers.Run();
        other.Run();
        Assert.Equal(["shared@0", "shared@0"], _ticks);

        // Removal sets the flag on the shared record, so the Run of either manager drops it. Once
        // only "other" lists it again, a removal through _timers must leave the flag alone.
        _timers.RemoveTimerEvent(shared);
        _timers.Run();
        other.Run();
        shared.delete = false;
        other.AddTimerEvent(shared);
        other.Run();
        _timers.Run();
        _timers.RemoveTimerEvent(shared);
        Assert.Equal(["shared@0", "shared@0", "shared@0"], _ticks);
        Assert.False(shared.delete);
    }
}
