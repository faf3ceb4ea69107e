using Engine.MonoGame;
using morvik;

namespace App;

/// <summary>The dev overlay's view of the game's Lua state.</summary>
internal sealed class LuaOverlayHost : IDevOverlayHost
{
    public int ScriptMemoryKilobytes => LuaConsole.MemoryKilobytes;
    public string RunStatement(string statement) => LuaConsole.Run(statement);
}
