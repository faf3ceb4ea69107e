namespace Lua;

/// <summary>What raised a Lua error: the script itself, a chunk that does not compile, or a host call that failed.</summary>
public enum LuaErrorKind
{
    Runtime,
    Syntax,
    Host,
}

/// <summary>
/// A Lua error raised to the host: the Lua message and, when known, the Lua traceback where it was raised. An error
/// that began as a failing host call carries that call's exception as its inner exception.
/// </summary>
public sealed class LuaException(string message, string? luaTraceback = null, Exception? cause = null, LuaErrorKind? kind = null)
    : Exception(message, cause)
{
    public string? LuaTraceback { get; } = luaTraceback;

    public LuaErrorKind Kind { get; } = kind ?? (cause is null ? LuaErrorKind.Runtime : LuaErrorKind.Host);

    public override string ToString() => LuaTraceback is null ? Message : Message + "\n" + LuaTraceback;
}
