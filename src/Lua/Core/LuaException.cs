namespace Lua;

/// <summary>A Lua error raised to the host: the Lua message and, when known, the Lua traceback where it was raised.</summary>
public sealed class LuaException(string message, string? luaTraceback = null) : Exception(message)
{
    public string? LuaTraceback { get; } = luaTraceback;

    public override string ToString() => LuaTraceback is null ? Message : Message + "\n" + LuaTraceback;
}
