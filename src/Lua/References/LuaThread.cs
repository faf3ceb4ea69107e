namespace Lua;

/// <summary>A Lua coroutine held by the host.</summary>
public sealed class LuaThread : LuaReference
{
    /// <summary>The coroutine's own lua_State pointer; identifies it while the reference lives.</summary>
    public nint Handle { get; }

    internal LuaThread(LuaState state, int reference, nint handle) : base(state, reference) => Handle = handle;
}
