using System.Diagnostics.CodeAnalysis;

namespace Lua;

/// <summary>What the binding needs from the program it runs in: a log, and whether a host object is still usable.</summary>
public interface ILuaHost
{
    void Log(LuaLogLevel level, string message);

    /// <summary>
    /// True when <paramref name="obj"/> is a host object that has been destroyed and must not be used from scripts any
    /// more; <paramref name="name"/> is then the name it went by.
    /// </summary>
    bool IsDestroyed(object obj, [NotNullWhen(true)] out string? name);
}
