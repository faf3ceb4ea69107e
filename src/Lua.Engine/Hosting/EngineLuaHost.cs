using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Lua;

/// <summary>The binding's host in the engine: lines go to the engine log, and destroyed engine objects are refused to scripts.</summary>
public sealed class EngineLuaHost : ILuaHost
{
    public static readonly EngineLuaHost Instance = new();

    private EngineLuaHost() { }

    public void Log(LuaLogLevel level, string message)
    {
        switch (level)
        {
            case LuaLogLevel.Error: Logger.LogError(message); break;
            case LuaLogLevel.Warning: Logger.LogWarning(message); break;
            default: Logger.Log(message); break;
        }
    }

    public bool IsDestroyed(object obj, [NotNullWhen(true)] out string? name)
    {
        name = obj is EngineObject { IsDestroyed: true } dead ? dead.Name : null;
        return name is not null;
    }
}
