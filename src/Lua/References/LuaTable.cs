namespace Lua;

/// <summary>A Lua table held by the host. Indexing is raw (metamethods are not consulted).</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get
        {
            var s = State.Stack;
            Push(s);
            s.RawGetField(-1, key);
            var value = s.ToObject(-1);
            s.Pop(2);
            return value;
        }
        set
        {
            var s = State.Stack;
            Push(s);
            s.Push(value);
            s.RawSetField(-2, key);
            s.Pop();
        }
    }

    public object? this[int index]
    {
        get
        {
            var s = State.Stack;
            Push(s);
            s.RawGet(-1, index);
            var value = s.ToObject(-1);
            s.Pop(2);
            return value;
        }
        set
        {
            var s = State.Stack;
            Push(s);
            s.Push(value);
            s.RawSet(-2, index);
            s.Pop();
        }
    }

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var s = State.Stack;
            Push(s);
            var n = s.Length(-1);
            s.Pop();
            return n;
        }
    }

    /// <summary>Looks up <paramref name="key"/> with normal Lua indexing (metatables included) and calls it as a method with this table first.</summary>
    public object?[] Invoke(string key, params object?[] args)
    {
        var s = State.Stack;
        var top = s.Top;
        Push(s);
        State.PushIndexed(s, -1, key);
        if (s.TypeOf(-1) != LuaType.Function) { s.Top = top; return []; }
        s.Insert(-2);
        foreach (var arg in args) s.Push(arg);
        return State.CallOnStack(s, top, args.Length + 1);
    }
}
