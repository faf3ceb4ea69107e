namespace Lua;

public sealed partial class LuaState
{
    private (Exception Cause, string Message)? _hostFailure;

    /// <summary>Remembers the exception behind the Lua error a failing host call raises, so the error can carry it out.</summary>
    internal void NoteHostFailure(Exception e, string message)
    {
        // A binding error carries the host's exception itself; a plain Lua-facing one is its own cause.
        var cause = e is LuaException { InnerException: { } inner } ? inner : e is LuaException ? null : e;
        _hostFailure = cause is null ? null : (Unwrap(cause), message);
    }

    private static Exception Unwrap(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? Unwrap(inner) : e;

    /// <summary>The exception of the last failing host call when <paramref name="message"/> is the error it raised; forgotten once taken.</summary>
    internal Exception? TakeHostFailure(string message)
    {
        if (_hostFailure is not var (cause, text) || !message.Contains(text, StringComparison.Ordinal)) return null;
        _hostFailure = null;
        return cause;
    }
}
