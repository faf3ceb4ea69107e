using Engine;

namespace Vorlane;

/// <summary>The SDK's delayed call: a timer task whose continuation runs on the caller's synchronisation context.</summary>
public static class SdkDelay
{
    /// <summary>False once the application is shutting down; pending delayed calls then do nothing.</summary>
    public static volatile bool ApplicationRunning = true;

    /// <summary>The timer; tests replace it with a clock they advance by hand.</summary>
    public static Func<TimeSpan, Task> Delay { get; set; } = static span => Task.Delay(span);

    public static void Wait(float time, Action? act)
    {
        var ms = (int)(time * 1000);
        if (ms <= 0)
        {
            if (ApplicationRunning) act?.Invoke();
            return;
        }
        var context = SynchronizationContext.Current;
        _ = Delay(TimeSpan.FromMilliseconds(ms)).ContinueWith(_ =>
        {
            if (context == null) Run(act);
            else context.Post(static a => Run((Action?)a), act);
        }, TaskScheduler.Default);
    }

    private static void Run(Action? act)
    {
        if (!ApplicationRunning || act == null) return;
        try { act(); }
        catch (Exception e) { Logger.LogException(e); }
    }
}
