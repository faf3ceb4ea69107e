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

    /// <summary>The events a LuaComponent forwards to its module, each called with (module, object, ...) and these further arguments.</summary>
    public static readonly (string Function, string When, string Arguments)[] ComponentEvents =
    [
        ("awake", "the component is created and its module bound, whichever comes second", ""),
        ("start", "the component's first frame", ""),
        ("onTriggerEnter", "another collider enters the object's trigger volume", "the other collider"),
        ("onTriggerStay", "every physics step while a collider stays in the trigger volume", "the other collider"),
        ("onTriggerExit", "another collider leaves the trigger volume", "the other collider"),
        ("onCollisionEnter", "a collision with the object begins", "the collision record"),
        ("onCollisionStay", "every physics step while the collision lasts", "the collision record"),
        ("onCollisionExit", "the collision ends", "the collision record"),
        ("onMouseDown", "the pointer is pressed over the object's collider", ""),
        ("onMouseUp", "the pointer is released after such a press", ""),
        ("onMouseDrag", "every frame while the pointer, pressed over the object, is held and moved", ""),
        ("onStateEnter", "OnStateEnter is called", "the animator, the state, the layer index"),
        ("onStateUpdate", "OnStateUpdate is called", "the animator, the state, the layer index"),
        ("onStateExit", "OnStateExit is called", "the animator, the state, the layer index"),
        ("onDestroy", "the component is destroyed", ""),
    ];

    /// <summary>Every call the host makes into the game's scripts, in the order startup makes them.</summary>
    public static readonly HostCall[] HostCalls =
    [
        new("Lua start", "run \"" + MainScript + "\"", "", "it defines the global function " + LuaBundlesFunction),
        new("right after (bundle mode only)", LuaBundlesFunction + "()", "", "returns the game's Lua bundle names, one per return value"),
        new("then, in order", "run " + string.Join(", ", StartupScripts.Select(s => "\"" + s + "\"")), "",
            "\"core/patcher\" defines the global table patcher, \"game/game\" the global table game"),
        new("then", "game.cache_bundles()", "", "returns the engine bundles to preload, one per return value"),
        new("after the last of them is cached", "patcher.startup()", "", "from here on the scripts are in charge"),
        new("every fixed step with network events waiting", "game.onNetMsg(type, status, data)", "SESSION_TYPE, NET_STATUS, NetData",
            "handles one network event per call, in arrival order"),
        new("LuaComponent binding", "run the script, then <file name>." + GetInstanceFunction + "()", "",
            "returns the instance table that receives the component's events"),
        new("LuaBehaviour events", "<object name>.Awake(object), .Start(), .OnClick(), .OnClick(object)", "as listed",
            "the global table named after the scene object holds these functions"),
        new("every frame, late frame and physics step", string.Join(", ", LuaLooper.EventTables), "frame times",
            "the binding's base scripts are present"),
    ];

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

    /// <summary>
    /// Rebuilds the game after <paramref name="changed"/> were reloaded: game.on_reload for each, or patcher.startup again
    /// when the game has no such hook; true when the hook ran.
    /// </summary>
    public static bool Rebuild(IEnumerable<string> changed)
    {
        var hooked = false;
        foreach (var name in changed) hooked |= OnReload(name);
        if (!hooked) PatcherStartup();
        return hooked;
    }

    /// <summary>game.onNetMsg(type, status, data): one network event per call, in arrival order.</summary>
    public static object?[]? OnNetMsg(object type, object status, object? data) => Util.CallMethod("game", "onNetMsg", type, status, data);

    /// <summary>The function a component script's global table offers for its instance table.</summary>
    public const string GetInstanceFunction = "getInstance";

    /// <summary>Runs a component script and returns what the global table named after its file gives from getInstance (null: nothing).</summary>
    public static object?[]? RunComponentScript(string luaFile)
    {
        LuaManager.Ins.DoFile(luaFile);
        return LuaManager.Ins.CallFunction(Util.TrimPath(luaFile) + "." + GetInstanceFunction);
    }

    /// <summary>Runs a component script and returns its instance table, or null.</summary>
    public static LuaTable? GetInstance(string luaFile) => RunComponentScript(luaFile) is [LuaTable table, ..] ? table : null;

    /// <summary>An object-named behaviour event ("Awake", "Start", "OnClick") in the global table named after the scene object.</summary>
    public static object?[]? BehaviourEvent(string objectName, string function, params object?[] args) => Util.CallMethod(objectName, function, args);
}
