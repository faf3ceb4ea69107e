namespace Lua;

/// <summary>A Lua function held by the host. Calls are protected; a Lua error is thrown as <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with the arguments in order and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        var s = State.Stack;
        var top = s.Top;
        if (!s.EnsureSpace(args.Length + 4)) throw new LuaException("stack overflow");
        Push(s);
        foreach (var arg in args) s.Push(arg);
        return State.CallOnStack(s, top, args.Length);
    }

    /// <summary>Calls without arguments or results.</summary>
    public void Invoke()
    {
        var s = State.Stack;
        var top = s.Top;
        if (!s.EnsureSpace(3)) throw new LuaException("stack overflow");
        Push(s);
        State.ProtectedCall(s, top, 0, 0);
    }

    /// <summary>Typed call with one result; allocation-free for numbers, booleans and cached strings.</summary>
    public TResult Call<T1, T2, TResult>(T1 a, T2 b)
    {
        var s = State.Stack;
        var top = s.Top;
        if (!s.EnsureSpace(5)) throw new LuaException("stack overflow");
        State.ReleasePending();
        State.PushHandler(s);
        Push(s);
        LuaValue.Push(s, a);
        LuaValue.Push(s, b);
        State.ProtectedCallAbove(s, top + 1, 2, 1);
        var result = LuaValue.To<TResult>(s, -1);
        s.Top = top;
        return result;
    }

    /// <summary>Typed call with one argument and no result.</summary>
    public void Invoke<T1>(T1 a)
    {
        var s = State.Stack;
        var top = s.Top;
        if (!s.EnsureSpace(4)) throw new LuaException("stack overflow");
        Push(s);
        LuaValue.Push(s, a);
        State.ProtectedCall(s, top, 1, 0);
    }
}
