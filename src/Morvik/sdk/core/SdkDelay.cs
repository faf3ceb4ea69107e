using Engine;

namespace Vorlane;

/// <summary>The SDK's delayed call: a timer task whose continuation runs on the caller's synchronisation context.</summary>
public static class SdkDelay
{
    /// <summary>False once the application is shutting down; pending delayed calls then do nothing.</summary>
    public static volatile bool ApplicationRunning = true;

    /// <summary>The timer; tests replace it with a clock they advance by hand.</summary>
    public static Func<TimeSpan, Task> Delay { get; set; } = static span => Task.Delay(span);

    private static CancellationTokenSource _pending = new();

    /// <summary>Drops every delayed call not yet run (a fresh process, for tests).</summary>
    public static void CancelPending() => Interlocked.Exchange(ref _pending, new CancellationTokenSource()).Cancel();

    public static void Wait(float time, Action? act)
    {
        var ms = (int)(time * 1000);
        if (ms <= 0)
        {
            if (ApplicationRunning) act?.Invoke();
            return;
        }
        var context = SynchronizationContext.Current;
        var pending = _pending.Token;
        _ = Delay(TimeSpan.FromMilliseconds(ms)).ContinueWith(_ =>
        {
            if (context == null) Run(act, pending);
            else context.Post(_ => Run(act, pending), null);
        }, TaskScheduler.Default);
    }

    private static void Run(Action? act, CancellationToken pending)
    {
        if (!ApplicationRunning || act == null || pending.IsCancellationRequested) return;
        try { act(); }
        catch (Exception e) { Logger.LogException(e); }
    }
}
