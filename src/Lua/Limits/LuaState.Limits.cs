using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// The heap limit new states get: far above what a game's scripts hold (tens of megabytes) and below what would make
    /// the machine swap or the process abort.
    /// </summary>
    public const long DefaultMemoryLimit = 1L << 30;

    /// <summary>The time limit hosts give a call into Lua in the window: long enough for a big script's first load.</summary>
    public static readonly TimeSpan DefaultCallTimeout = TimeSpan.FromSeconds(5);

    private LuaLimits* _limits;
    private LuaWatchdog? _watchdog;

    /// <summary>
    /// The most bytes the Lua heap may hold; 0 for no limit. Past it an allocation by Lua code fails with "not enough
    /// memory", a Lua error. Host functions are never refused memory: their allocations count but cannot fail.
    /// </summary>
    public long MemoryLimit
    {
        get => IsClosed ? 0 : (long)_limits->Limit;
        set
        {
            ThrowIfClosed();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _limits->Limit = (nuint)value;
        }
    }

    /// <summary>Bytes the Lua heap holds now.</summary>
    public long MemoryInUse => IsClosed ? 0 : (long)_limits->Used;

    /// <summary>
    /// How long one call from the host into Lua (a chunk, a frame event, a routine step, with everything it calls) may
    /// run before it is interrupted with a Lua error; null (the default) for no limit. Set it before scripts start
    /// coroutines: on PUC Lua a coroutine created earlier is not watched.
    /// </summary>
    public TimeSpan? CallTimeout
    {
        get => _watchdog?.Timeout;
        set
        {
            ThrowIfClosed();
            if (value is { } t && t <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), t, "the call timeout must be positive");
            if (_nesting > 0) throw new InvalidOperationException("the call timeout cannot change during a call into Lua");
            _watchdog?.Dispose();
            _watchdog = value is { } timeout ? new LuaWatchdog(this, _limits, timeout) : null;
        }
    }

    /// <summary>
    /// Raised on the watchdog's thread when a call could not be interrupted in time (compiled LuaJIT code), with how long
    /// it has run: the host shows the stall. The state must not be used from the handler.
    /// </summary>
    public event Action<TimeSpan>? Stalled;

    internal void RaiseStalled(TimeSpan elapsed) => Stalled?.Invoke(elapsed);

    private void AttachLimits()
    {
        _limits = (LuaLimits*)NativeMemory.AllocZeroed((nuint)sizeof(LuaLimits));
        _shim.LimitsAttach(Handle, _limits);
        _limits->Limit = (nuint)DefaultMemoryLimit;
    }

    private void DetachLimits(nint handle)
    {
        _watchdog?.Dispose();
        _watchdog = null;
        _shim.LimitsDetach(handle, _limits);
    }

    private void FreeLimits()
    {
        NativeMemory.Free(_limits);
        _limits = null;
    }

    /// <summary>
    /// Enters a protected call: counts the nesting, times an outermost call and arms the heap limit for the Lua code it
    /// runs. Returns the previous arming for <see cref="Leave"/>, or -1 when calls nest too deeply.
    /// </summary>
    private long Enter()
    {
        if (_nesting >= MaxNesting) return -1;
        if (_nesting++ == 0) _watchdog?.Begin();
        var armed = _limits->Armed;
        _limits->Armed = 1;
        return armed;
    }

    private void Leave(long armed)
    {
        _limits->Armed = armed;
        if (--_nesting == 0) _watchdog?.End();
    }
}
