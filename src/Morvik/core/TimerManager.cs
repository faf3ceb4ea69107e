using Engine;

namespace morvik;

/// <summary>A coarse ticker: once per interval of game time it calls every running timer target.</summary>
public class TimerManager : TesselSingleton<TimerManager>
{
    private readonly List<ScheduledCall> _schedules = [];
    private readonly List<TimerInfo> objects = [];
    // Records whose listedBy names another manager; registering and flagging take constant time either way.
    private HashSet<TimerInfo>? _sharedRecords;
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
        if (info.listedBy == this) return;
        if (info.listedBy is null) info.listedBy = this;
        else if (!(_sharedRecords ??= []).Add(info)) return;
        objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (IsListed(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (IsListed(info)) info.stop = true;
    }

    /// <summary>Unmarks a record marked for removal; a paused record stays paused.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (IsListed(info)) info.delete = false;
    }

    private bool IsListed(TimerInfo info) => info.listedBy == this || (_sharedRecords?.Contains(info) ?? false);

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
            if (!o.delete) objects[kept++] = o;
            else if (o.listedBy == this) o.listedBy = null;
            else _sharedRecords!.Remove(o);
        }
        objects.RemoveRange(kept, objects.Count - kept);
    }
}
