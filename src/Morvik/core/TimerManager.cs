using Engine;

namespace morvik;

/// <summary>A coarse ticker: once per interval of game time it calls every running timer target.</summary>
public class TimerManager : TesselSingleton<TimerManager>
{
    private readonly List<ScheduledCall> _schedules = [];
    private readonly List<TimerInfo> objects = [];
    // The same records as a set, so registering and flagging take constant time however many there are.
    private readonly HashSet<TimerInfo> _registered = [];
    private float interval;

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void OnStart() => StartTimer(Cfg.TimerInterval);

    /// <summary>Ticks at once, then every <paramref name="value"/> seconds; a second call adds a second schedule.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        _schedules.Add(Schedule(Run, 0f, value));
    }

    public void StopTimer()
    {
        foreach (var s in _schedules) s.Cancel();
        _schedules.Clear();
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (_registered.Add(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (_registered.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (_registered.Contains(info)) info.stop = true;
    }

    /// <summary>Unmarks a record marked for removal; a paused record stays paused.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (_registered.Contains(info)) info.delete = false;
    }

    /// <summary>One tick.</summary>
    public void Run()
    {
        if (objects.Count == 0) return;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.delete || o.stop) continue;
            ((ITimerBehaviour)o.target).TimerUpdate();
            o.tick++;
        }
        RemoveMarked();
    }

    // One stable pass: the survivors keep their order and nothing is shifted more than once.
    private void RemoveMarked()
    {
        var kept = 0;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.delete) _registered.Remove(o);
            else objects[kept++] = o;
        }
        objects.RemoveRange(kept, objects.Count - kept);
    }
}
