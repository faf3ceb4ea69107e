using Engine;

namespace Vorlane;

/// <summary>The SDK's delayed call: a timer task whose continuation runs on the caller's synchronisation context.</summary>
public static class SdkDelay
{
    // Per engine: shutting one engine down stops its own pending calls only.
    private sealed class State : IDisposable
    {
        public volatile bool Running = true;
        public Func<TimeSpan, Task> Delay = static span => Task.Delay(span);
        public readonly CancellationTokenSource Pending = new();

        public void Dispose()
        {
            Running = false;
            Pending.Cancel();
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    /// <summary>False once the application is shutting down; pending delayed calls then do nothing.</summary>
    public static bool ApplicationRunning { get => S.Running; set => S.Running = value; }

    /// <summary>The timer; tests replace it with a clock they advance by hand.</summary>
    public static Func<TimeSpan, Task> Delay { get => S.Delay; set => S.Delay = value; }

    public static void Wait(float time, Action? act)
    {
        var state = S;
        var ms = (int)(time * 1000);
        if (ms <= 0)
        {
            if (state.Running) act?.Invoke();
            return;
        }
        var context = SynchronizationContext.Current;
        var pending = state.Pending.Token;
        _ = state.Delay(TimeSpan.FromMilliseconds(ms)).ContinueWith(_ =>
        {
            if (context == null) Run(state, act, pending);
            else context.Post(_ => Run(state, act, pending), null);
        }, TaskScheduler.Default);
    }

    // The state of the engine the call was made in, whichever flow the timer completes on.
    private static void Run(State state, Action? act, CancellationToken pending)
    {
        if (!state.Running || act == null || pending.IsCancellationRequested) return;
        try { act(); }
        catch (Exception e) { Logger.LogException(e); }
    }
}
