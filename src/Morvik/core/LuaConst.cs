using Engine;

namespace morvik;

/// <summary>Folders and switches the Lua host reads. Folder values are taken from the platform when the type is first used.</summary>
public static class LuaConst
{
    /// <summary>Name of the binding layer's own folder in the development tree.</summary>
    public const string BindingFolder = "Binding";

    /// <summary>Name of the remote debugger's script folder.</summary>
    public const string DebuggerFolder = "/Debugger";

    public static string luaDir = "";
    /// <summary>Development folder of the binding layer's own base scripts.</summary>
    public static string baseLuaDir = "";
    public static string osDir = "Android";
    public static string luaResDir = "";
    /// <summary>Folder of the remote debugger's scripts.</summary>
    public static string debuggerDir = "";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger;

    static LuaConst() => Reset();

    /// <summary>Recomputes every value from the current platform folders.</summary>
    internal static void Reset()
    {
        var data = Platform.ApplicationDataFolder;
        luaDir = data + "/Game/Lua";
        baseLuaDir = data + "/Game/" + BindingFolder + "/Lua";
        osDir = "Android";
        luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Platform.PersistentDataFolder, osDir);
        debuggerDir = luaResDir + DebuggerFolder;
        openLuaSocket = true;
        openLuaDebugger = false;
    }
}
