using Lua;

namespace morvik;

/// <summary>
/// Every call the host makes into the game's scripts, by name, in the order startup makes them. A missing function is
/// logged by the Lua layer and gives an empty result; a Lua error inside one reaches the caller.
/// </summary>
public static class ScriptContract
{
    /// <summary>The entry script; it defines <see cref="LuaBundlesFunction"/>.</summary>
    public const string MainScript = "main.lua";

    /// <summary>Returns the game's Lua bundle names, one per return value (bundle mode only).</summary>
    public const string LuaBundlesFunction = "lua_bundles";

    /// <summary>Run after the entry script, in this order; "core/patcher" defines the table patcher, "game/game" the table game.</summary>
    public static readonly string[] StartupScripts = ["core/dependency", "core/patcher", "game/game"];

    /// <summary>The script side of the frame events the looper drives.</summary>
    public static IReadOnlyList<string> FrameEventTables => LuaLooper.EventTables;

    /// <summary>Runs the entry script.</summary>
    public static void RunMain() => LuaManager.Ins.DoFile(MainScript);

    /// <summary>The game's Lua bundle names as main.lua returns them.</summary>
    public static object?[] LuaBundles() => LuaManager.Ins.CallFunction(LuaBundlesFunction) ?? [];

    /// <summary>Runs "core/dependency", "core/patcher" and "game/game".</summary>
    public static void RunStartupScripts()
    {
        foreach (var script in StartupScripts) LuaManager.Ins.DoFile(script);
    }

    /// <summary>game.cache_bundles(): the engine bundles to preload, one per return value.</summary>
    public static object?[] CacheBundles() => Util.CallMethod("game", "cache_bundles") ?? [];

    /// <summary>patcher.startup(): from here on the scripts are in charge.</summary>
    public static void PatcherStartup() => Util.CallMethod("patcher", "startup");

    /// <summary>game.on_reload(module) after a changed script ran again in development; false when the game has no such hook.</summary>
    public static bool OnReload(string module)
    {
        if (LuaManager.Ins.lua?.GetFunction("game.on_reload", logMissing: false) is not { } hook) return false;
        hook.Call(module);
        return true;
    }

    /// <summary>game.onNetMsg(type, status, data): one network event per call, in arrival order.</summary>
    public static object?[]? OnNetMsg(object type, object status, object? data) => Util.CallMethod("game", "onNetMsg", type, status, data);

    /// <summary>Runs a component script and asks the global table named after its file for its instance table.</summary>
    public static LuaTable? GetInstance(string luaFile)
    {
        LuaManager.Ins.DoFile(luaFile);
        var results = LuaManager.Ins.CallFunction(Util.TrimPath(luaFile) + ".getInstance");
        return results is { Length: > 0 } ? results[0] as LuaTable : null;
    }

    /// <summary>An object-named behaviour event ("Awake", "Start", "OnClick") in the global table named after the scene object.</summary>
    public static object?[]? BehaviourEvent(string objectName, string function, params object?[] args) => Util.CallMethod(objectName, function, args);
}
