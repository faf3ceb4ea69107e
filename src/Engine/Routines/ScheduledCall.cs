/*
 * Runs actions on game time from one list in the current engine context. Start appends a call with
 * its due time, RunDue makes the due calls, and Cancel only marks a call and raises a flag, so
 * that entries leave the list after the loop and not while it is being walked.
 */
namespace Engine;

/// <summary>A call scheduled on game time, once or repeating, owned by a component; at most one call per frame.</summary>
public sealed class ScheduledCall
{
    private sealed class State
    {
        public readonly List<ScheduledCall> Calls = [];
        public bool Removed;
    }

    private static State S => EngineContext.Current.Get<State>();
    private static List<ScheduledCall> Calls => S.Calls;
    private static ref bool _removed => ref S.Removed;
    private readonly Action _action;
    private double _next;

    private ScheduledCall(Component owner, Action action, double next, float interval)
    {
        Owner = owner;
        _action = action;
        _next = next;
        Interval = interval;
    }

    public Component Owner { get; }
    public float Interval { get; }
    public bool IsCancelled { get; private set; }

    internal static ScheduledCall Start(Component owner, Action action, float delay, float interval)
    {
        MainThread.Assert();
        var call = new ScheduledCall(owner, action, Time.TimeSinceStartPrecise + Math.Max(0f, delay), interval);
        Calls.Add(call);
        return call;
    }

    public void Cancel()
    {
        if (IsCancelled) return;
        IsCancelled = true;
        _removed = true;
    }

    internal static void CancelOwnedBy(Component owner)
    {
        foreach (var c in Calls)
            if (c.Owner == owner) c.Cancel();
    }

    /// <summary>The per-frame pass: runs every call that is due.</summary>
    internal static void RunDue()
    {
        var now = Time.TimeSinceStartPrecise;
        for (var i = 0; i < Calls.Count; i++)
        {
            var c = Calls[i];
            if (c.IsCancelled || now < c._next) continue;
            // The due time moves on from its old value, not from now, so lateness does not add up:
            // due at 1.0 with interval 0.5, a frame at 2.2 makes one call and sets 1.5, and later
            // frames catch up. It changes before the action runs, so a one-time call that throws
            // is not repeated.
            if (c.Interval > 0f) c._next += c.Interval;
            else c.Cancel();
            try { c._action(); }
            catch (Exception e) { Logger.LogException(e); }
        }
        if (!_removed) return;
        _removed = false;
        Calls.RemoveAll(static c => c.IsCancelled);
    }

    internal static void Reset()
    {
        Calls.Clear();
        _removed = false;
    }
}
