using Engine;

namespace morvik;

/// <summary>A coarse ticker: once per interval of game time it calls every running timer target.</summary>
public class TimerManager : TesselSingleton<TimerManager>
{
    private readonly List<ScheduledCall> _schedules = [];
    private readonly List<TimerInfo> objects = [];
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
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    /// <summary>Unmarks a record marked for removal; a paused record stays paused.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = false;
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
        for (var i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
