using System.Diagnostics;
using Lua.Native;

namespace Lua;

/// <summary>
/// Stops an outermost call from the host into Lua that runs past its time limit. A timer thread asks the shim's count
/// hook to raise a Lua error in the running call, so the error carries the script's traceback. PUC Lua keeps the hook
/// set (coroutines copy it when they are created); LuaJIT gets it only when a call is late, since a hook there would
/// also stop compilation. Compiled LuaJIT code runs no hook: a call stuck in it is logged as a stall and reported
/// through <see cref="LuaState.Stalled"/>, and fails when it leaves the compiled code.
/// </summary>
internal sealed unsafe class LuaWatchdog : IDisposable
{
    /// <summary>Instructions between two looks at the interrupt request while the hook stays set.</summary>
    private const int PermanentHookCount = 1000;

    private readonly LuaState _state;
    private readonly LuaLimits* _limits;
    private readonly bool _permanent;
    private readonly Timer _timer;
    private long _started;
    private long _calls;
    // Touched by the timer thread only, under the lock.
    private long _interrupted, _stalled;
    private bool _disposed;

    public TimeSpan Timeout { get; }

    public LuaWatchdog(LuaState state, LuaLimits* limits, TimeSpan timeout)
    {
        _state = state;
        _limits = limits;
        Timeout = timeout;
        _permanent = state.Kind == LuaRuntimeKind.Puc;
        if (_permanent)
        {
            limits->PermanentHook = 1;
            state.Shim.WatchdogHook(state.Handle, PermanentHookCount);
        }
        var period = TimeSpan.FromMilliseconds(Math.Clamp(timeout.TotalMilliseconds / 4, 5, 250));
        _timer = new Timer(Tick, null, period, period);
    }

    /// <summary>An outermost call starts (main thread).</summary>
    public void Begin()
    {
        Volatile.Write(ref _started, Stopwatch.GetTimestamp());
        Volatile.Write(ref _limits->Call, ++_calls);
    }

    /// <summary>The outermost call has returned (main thread).</summary>
    public void End()
    {
        Volatile.Write(ref _limits->Call, 0);
        if (Volatile.Read(ref _limits->Interrupt) == _calls) _state.Shim.WatchdogHook(_state.Handle, _permanent ? PermanentHookCount : 0);
    }

    private void Tick(object? _)
    {
        lock (this)
        {
            if (_disposed) return;
            var call = Volatile.Read(ref _limits->Call);
            if (call == 0) return;
            var started = Volatile.Read(ref _started);
            if (Volatile.Read(ref _limits->Call) != call) return;
            var elapsed = Stopwatch.GetElapsedTime(started);
            if (elapsed < Timeout) return;
            if (_interrupted != call)
            {
                _interrupted = call;
                Volatile.Write(ref _limits->Interrupt, call);
                if (!_permanent) _state.Shim.WatchdogHook(_state.Handle, 1);
                _state.Host.Log(LuaLogLevel.Warning, $"Lua call has run for {elapsed.TotalSeconds:0.0} s, past its limit of {Timeout.TotalSeconds:0.###} s: interrupting it");
            }
            else if (_stalled != call && elapsed >= 2 * Timeout)
            {
                _stalled = call;
                _state.Host.Log(LuaLogLevel.Error, $"Lua call is stalled: {elapsed.TotalSeconds:0.0} s and still running compiled code, which the runtime cannot interrupt; "
                    + "it fails with a traceback once it leaves that code");
                _state.RaiseStalled(elapsed);
            }
        }
    }

    /// <summary>Stops the timer; main thread, before the state closes.</summary>
    public void Dispose()
    {
        lock (this)
        {
            _disposed = true;
            _timer.Dispose();
            _limits->PermanentHook = 0;
            Volatile.Write(ref _limits->Interrupt, 0);
            if (!_state.IsClosed) _state.Shim.WatchdogHook(_state.Handle, 0);
        }
    }
}
