using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// The thread that owns the engine and the Lua state. Other threads hand work to it through <see cref="Post"/>;
/// the frame loop runs the queue at the start of every frame.
/// </summary>
public static class MainThread
{
    private sealed class State : IDisposable
    {
        public readonly ConcurrentQueue<Action> Queue = new();
        public int OwnerId = Environment.CurrentManagedThreadId;
        public readonly ManualResetEventSlim Queued = new(false);
        public readonly SynchronizationContext Context;
        public State() => Context = new MainThreadSynchronizationContext(this);
        public void Dispose() => Queued.Dispose();
    }

    private static State S => EngineContext.Current.Get<State>();
    private static ConcurrentQueue<Action> Queue => S.Queue;
    private static ref int _ownerId => ref S.OwnerId;

    /// <summary>Context whose posts land on the main thread queue, so awaits resume there.</summary>
    public static SynchronizationContext Context => S.Context;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == _ownerId;

    /// <summary>Makes the calling thread the main thread and installs the synchronisation context on it.</summary>
    public static void Claim()
    {
        _ownerId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    // Set when work is queued, so a host with nothing to do this frame can wait for it instead of spinning.
    private static ManualResetEventSlim Queued => S.Queued;

    /// <summary>Queues work for the main thread; callable from any thread.</summary>
    public static void Post(Action work) => Post(S, work);

    private static void Post(State state, Action work)
    {
        state.Queue.Enqueue(work);
        // Work that arrives after its engine ended is dropped with it.
        try { state.Queued.Set(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Posts to the main thread of the engine current now, from wherever the returned action is later called (a finalizer, a native callback).</summary>
    public static Action<Action> PosterOfCurrent()
    {
        var state = S;
        return work => Post(state, work);
    }

    /// <summary>Waits until work is queued or <paramref name="timeout"/> passes; at once when work is waiting.</summary>
    public static void WaitForWork(TimeSpan timeout)
    {
        if (!Queue.IsEmpty) return;
        Queued.Reset();
        if (Queue.IsEmpty) Queued.Wait(timeout);
    }

    public static int Pending => Queue.Count;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next drain. An exception is logged and the rest still runs.</summary>
    public static void Drain()
    {
        for (var n = Queue.Count; n > 0 && Queue.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Logger.LogException(e); }
        }
    }

    /// <summary>Fails loudly in debug builds when engine or scene state is touched from another thread.</summary>
    [Conditional("DEBUG")]
    public static void Assert()
    {
        if (!IsCurrent)
            throw new InvalidOperationException($"engine call on thread {Environment.CurrentManagedThreadId}; only the main thread ({_ownerId}) may touch engine and scene state");
    }

    private sealed class MainThreadSynchronizationContext(State owner) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(owner, () => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (Environment.CurrentManagedThreadId == owner.OwnerId) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            owner.Queue.Enqueue(() => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } });
            done.Wait();
            if (error != null) throw new AggregateException(error);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
