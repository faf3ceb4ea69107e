using Engine;

namespace morvik;

/// <summary>Folders and switches the Lua host reads. Folder values are taken from the platform when the type is first used.</summary>
public static class LuaConst
{
    /// <summary>Name of the binding layer's own folder in the development tree.</summary>
    public const string BindingFolder = "Binding";

    /// <summary>Name of the remote debugger's script folder.</summary>
    public const string DebuggerFolder = "/Debugger";

    private sealed class State
    {
        public string luaDir = "";
        public string baseLuaDir = "";
        public string osDir = "Android";
        public string luaResDir = "";
        public string debuggerDir = "";
        public bool openLuaSocket = true;
        public bool openLuaDebugger;
    }

    private static State S => EngineContext.Current.Get<State>(Reset);

    public static string luaDir { get => S.luaDir; set => S.luaDir = value; }
    /// <summary>Development folder of the binding layer's own base scripts.</summary>
    public static string baseLuaDir { get => S.baseLuaDir; set => S.baseLuaDir = value; }
    public static string osDir { get => S.osDir; set => S.osDir = value; }
    public static string luaResDir { get => S.luaResDir; set => S.luaResDir = value; }
    /// <summary>Folder of the remote debugger's scripts.</summary>
    public static string debuggerDir { get => S.debuggerDir; set => S.debuggerDir = value; }
    public static bool openLuaSocket { get => S.openLuaSocket; set => S.openLuaSocket = value; }
    public static bool openLuaDebugger { get => S.openLuaDebugger; set => S.openLuaDebugger = value; }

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
