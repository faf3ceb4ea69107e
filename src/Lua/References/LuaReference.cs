namespace Lua;

/// <summary>
/// A Lua value held by the host through the state's registry. Its holder releases it with <see cref="Dispose"/> on the
/// main thread; a reference dropped without that is queued by the finalizer and released by the main thread later.
/// </summary>
public abstract unsafe class LuaReference : IDisposable
{
    private int _reference;

    public LuaState State { get; }

    /// <summary>False once released or once its state has closed.</summary>
    public bool IsAlive => _reference > 0 && !State.IsClosed;

    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    /// <summary>Pushes the referenced value; throws when the reference or its state is gone.</summary>
    public void Push(LuaStack lua)
    {
        if (_reference <= 0) throw new ObjectDisposedException(GetType().Name, "the Lua reference has been released");
        State.ThrowIfClosed();
        State.Api.lua_rawgeti(lua.Handle, Native.LuaApi.RegistryIndex, _reference);
    }

    /// <summary>True when both refer to the same Lua value.</summary>
    public bool RefersToSame(LuaReference other)
    {
        if (!IsAlive || !other.IsAlive || other.State != State) return false;
        var s = State.Stack;
        Push(s);
        other.Push(s);
        var same = s.RawEquals(-1, -2);
        s.Pop(2);
        return same;
    }

    public void Dispose()
    {
        var reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0) State.Unref(reference);
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        var reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0) State.QueueRelease(reference);
    }
}
