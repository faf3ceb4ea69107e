using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>Replaces the timer of the current engine's SDK with one the test advances by hand; it ends with the engine.</summary>
public sealed class ManualDelays
{
    private readonly List<(TimeSpan Due, TaskCompletionSource Done)> _waits = [];
    private TimeSpan _now;

    public ManualDelays() => SdkDelay.Delay = Register;

    public int Pending { get { lock (_waits) return _waits.Count; } }

    private Task Register(TimeSpan span)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_waits) _waits.Add((_now + span, done));
        return done.Task;
    }

    /// <summary>Moves the clock on and completes every wait that has come due.</summary>
    public void Advance(double seconds)
    {
        List<TaskCompletionSource> due;
        lock (_waits)
        {
            _now += TimeSpan.FromSeconds(seconds);
            due = _waits.Where(w => w.Due <= _now).Select(w => w.Done).ToList();
            _waits.RemoveAll(w => w.Due <= _now);
        }
        foreach (var d in due) d.SetResult();
    }
}
