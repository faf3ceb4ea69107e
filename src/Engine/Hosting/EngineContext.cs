namespace Engine;

/// <summary>
/// One engine: the state of the loop, time, scenes, routines, audio, input, preferences, platform and the layers above.
/// The static API forwards to <see cref="Current"/>, which flows with the thread and async flow that entered it, so
/// work started from a host (tasks, timers, socket completions, threads) reaches that host's engine.
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static readonly AsyncLocal<EngineContext?> Flowing = new();
    private static int _kinds;
    private object?[] _states = new object?[64];
    private readonly List<IDisposable> _owned = [];
    private readonly Lock _gate = new();

    /// <summary>The engine of the calling flow; a flow that never entered one gets its own at the first touch.</summary>
    public static EngineContext Current
    {
        get
        {
            var current = Flowing.Value;
            if (current is not null) return current;
            current = new EngineContext();
            Flowing.Value = current;
            return current;
        }
    }

    /// <summary>The engine of the calling flow, or null when it never entered one.</summary>
    public static EngineContext? Entered => Flowing.Value;

    /// <summary>Set while a host owns this engine.</summary>
    public object? Host { get; internal set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Makes this engine current for the calling flow and what it starts from now on.</summary>
    public void Enter() => Flowing.Value = this;

    /// <summary>The state of one subsystem in this engine, made on first use; a disposable state is disposed with the engine.</summary>
    public T Get<T>() where T : class, new()
    {
        var kind = Kind<T>.Index;
        var states = _states;
        if (kind < states.Length && states[kind] is T state) return state;
        return Create<T>(kind, out _);
    }

    /// <summary>As <see cref="Get{T}()"/>; when the state is made, <paramref name="start"/> then sets it up (it may read the state again).</summary>
    public T Get<T>(Action start) where T : class, new()
    {
        var kind = Kind<T>.Index;
        var states = _states;
        if (kind < states.Length && states[kind] is T state) return state;
        state = Create<T>(kind, out var made);
        if (made) start();
        return state;
    }

    private T Create<T>(int kind, out bool made) where T : class, new()
    {
        lock (_gate)
        {
            made = false;
            if (kind >= _states.Length) Array.Resize(ref _states, Math.Max(kind + 1, _states.Length * 2));
            if (_states[kind] is T found) return found;
            var state = new T();
            if (state is IDisposable owned) _owned.Add(owned);
            _states[kind] = state;
            made = true;
            return state;
        }
    }

    /// <summary>Disposes the states of this engine, the last made first.</summary>
    public void Dispose()
    {
        IDisposable[] owned;
        lock (_gate)
        {
            if (IsDisposed) return;
            IsDisposed = true;
            owned = [.. _owned];
            _owned.Clear();
        }
        for (var i = owned.Length - 1; i >= 0; i--)
        {
            try { owned[i].Dispose(); }
            catch (Exception e) { Logger.LogException(e); }
        }
    }

    private static class Kind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _kinds) - 1;
    }
}
