using System.Diagnostics.CodeAnalysis;

namespace Lua;

/// <summary>The host of a state made without one (tools, tests): lines go to standard error and no object is ever destroyed.</summary>
internal sealed class StandardErrorHost : ILuaHost
{
    public static readonly StandardErrorHost Instance = new();

    public void Log(LuaLogLevel level, string message) => Console.Error.WriteLine(level == LuaLogLevel.Info ? message : $"{level}: {message}");

    public bool IsDestroyed(object obj, [NotNullWhen(true)] out string? name)
    {
        name = null;
        return false;
    }
}
