using System.Runtime.InteropServices;
using Engine;
using Lua;

namespace morvik;

/// <summary>
/// Owns the process's one Lua state. At creation it makes the state, opens the native modules and binds the
/// script-visible classes; <see cref="InitStart"/> later sets the search paths, registers the base Lua bundles, runs
/// the binding's base scripts and attaches the per-frame looper. Main thread only.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "a component: its state is closed in OnDestroy")]
public class LuaManager : TesselSingleton<LuaManager>
{
    /// <summary>The base Lua bundles, in registration order; the fifth carries the scripts for the engine's own types.</summary>
    public static readonly string[] BaseBundles =
    [
        "lua/lua", "lua/lua_math", "lua/lua_system", "lua/lua_system_reflection",
        "lua/lua_" + typeof(GameObject).Namespace!.ToLowerInvariant(),
        "lua/lua_misc", "lua/lua_protobuf", "lua/lua_3rd_cjson", "lua/lua_3rd_luabitop", "lua/lua_3rd_pbc",
        "lua/lua_3rd_pblua", "lua/lua_3rd_sproto",
    ];

    /// <summary>The modules a game state gets, in set-up order: the codecs, then the native modules.</summary>
    public static readonly IReadOnlyList<LuaModule> Modules = [.. CodecModules.All, .. LuaModules.Native];

    public LuaState? lua;
    public LuaLoader? loader;
    public LuaLooper? loop;

    protected override void OnCreate()
    {
        loader = new LuaLoader();
        lua = new LuaState(LuaState.DefaultKind, EngineLuaHost.Instance);
        ApplyLimits(lua, HostSettings.Current);
        OpenLibs();
        var stack = lua.Stack;
        stack.Top = 0;
        ScriptSurface.Bind(lua);
    }

    /// <summary>What game scripts may touch: files in the resource, packaged, script and temporary folders only, a call time and heap limit.</summary>
    private static void ApplyLimits(LuaState state, HostSettings settings)
    {
        state.Sandbox.AllowFolder(Util.DataPath);
        // On Android the packaged copy lies inside the package, which scripts cannot open anyway.
        if (Platform.Kind != PlatformKind.Android) state.Sandbox.AllowFolder(Util.AppContentPath(), writable: false);
        if (settings.ScriptFolder is { } scripts) state.Sandbox.AllowFolder(scripts, writable: false);
        state.Sandbox.AllowFolder(settings.TemporaryFolder);
        state.Sandbox.TemporaryFolder = settings.TemporaryFolder;
        state.CallTimeout = settings.CallTimeout;
        state.Stalled += elapsed => Util.LogError($"the game's scripts have not returned for {elapsed.TotalSeconds:0.#} s: the game is stalled");
        if (settings.LiftScriptLimits) state.Sandbox.Lift();
    }

    private LuaState State
    {
        get
        {
            MainThread.Assert();
            return lua ?? throw new InvalidOperationException("the Lua manager has been closed");
        }
    }

    /// <summary>Starts the state: routine host, search paths, base bundles, base scripts, looper.</summary>
    public void InitStart()
    {
        InitLuaPath();
        InitLuaBundle();
        State.Start(routineHost: this);
        StartLooper();
    }

    public void OpenLibs()
    {
        LuaModules.OpenLibs(State, Modules);
        OpenLuaSocket();
        OpenCJson();
    }

    public void OpenLuaSocket()
    {
        LuaConst.openLuaSocket = true;
        LuaModules.OpenLuaSocket(State, Modules);
    }

    public void OpenCJson() => LuaModules.OpenCJson(State, Modules);

    public void InitLuaPath()
    {
        if (Cfg.DebugMode)
        {
            State.AddSearchPath(Cfg.FrameworkRoot + "/Lua");
            State.AddSearchPath(Cfg.FrameworkRoot + "/" + LuaConst.BindingFolder + "/Lua");
        }
        else
        {
            // A development script folder, when given, comes before the resource folder's.
            if (HostSettings.Current.ScriptFolder is { } scripts) State.AddSearchPath(scripts);
            State.AddSearchPath(Util.DataPath + "lua");
        }
    }

    public void InitLuaBundle()
    {
        if (loader is not { beZip: true }) return;
        foreach (var name in BaseBundles) loader.AddBundle(name);
    }

    public void StartLooper()
    {
        loop = GameObject.AddComponent<LuaLooper>();
        loop.State = State;
    }

    /// <summary>Runs "main.lua" and, in bundle mode, registers the bundles its lua_bundles() names.</summary>
    public void AddLuaBundles()
    {
        DoFile(ScriptContract.MainScript);
        if (loader is not { beZip: true }) return;
        foreach (var value in CallFunction(ScriptContract.LuaBundlesFunction) ?? [])
        {
            var name = value?.ToString()?.Trim();
            if (!string.IsNullOrEmpty(name)) loader.AddBundle(name);
        }
    }

    /// <summary>Loads and runs one script by module path; errors are raised to the caller.</summary>
    public void DoFile(string filename) => State.DoFile(filename);

    /// <summary>Calls the global function at a dotted path; null when it does not exist or returns nothing.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        var results = State.GetFunction(funcName, logMissing: true)?.Call(args);
        return results is { Length: > 0 } ? results : null;
    }

    public void LuaGC() => State.Collect();

    private LuaFunction? _moduleCaller;
    private LuaComponentEvents? _triggerEvents;

    /// <summary>The queue of the fixed step's trigger events for LuaComponents.</summary>
    internal LuaComponentEvents TriggerEvents => _triggerEvents ??= new LuaComponentEvents(State);

    /// <summary>module[funcName](module, go, args...) when that is a function (its metatable consulted); nothing otherwise. Allocates nothing.</summary>
    internal void CallModuleFunction(LuaTable module, string funcName, GameObject go, ReadOnlySpan<object?> args)
    {
        var lua = State;
        _moduleCaller ??= (LuaFunction)lua.DoString("""
            local type = type
            return function(module, name, go, ...)
              local f = module[name]
              if type(f) == "function" then f(module, go, ...) end
            end
            """, "=LuaComponent")[0]!;
        var s = lua.Stack;
        var top = s.Top;
        if (!s.EnsureSpace(args.Length + 6)) throw new LuaException("stack overflow");
        _moduleCaller.Push(s);
        module.Push(s);
        s.PushString(funcName);
        s.Push(go);
        foreach (var arg in args) s.Push(arg);
        lua.ProtectedCall(s, top, args.Length + 3, 0);
    }

    /// <summary>Removes the looper and closes the state.</summary>
    public void Close()
    {
        if (loop is not null) EngineObject.Destroy(loop);
        loop = null;
        _moduleCaller?.Dispose();
        _moduleCaller = null;
        _triggerEvents?.Dispose();
        _triggerEvents = null;
        lua?.Dispose();
        lua = null;
        loader = null;
    }

    protected override void OnDestroy() => Close();

    /// <summary>The socket core opener as a native module entry point; forwards in protected mode.</summary>
    [UnmanagedCallersOnly]
    public static int LuaOpen_Socket_Core(nint L) => Forward(L, "socket.core");

    /// <summary>The MIME core opener as a native module entry point; forwards in protected mode.</summary>
    [UnmanagedCallersOnly]
    public static int LuaOpen_Mime_Core(nint L) => Forward(L, "mime.core");

    private static int Forward(nint L, string module)
    {
        try
        {
            var kind = IsEmpty() || _ins!.lua is null ? LuaState.DefaultKind : _ins.lua.Kind;
            return LuaModules.CallNativeOpener(kind, L, module);
        }
        catch
        {
            return 0;
        }
    }
}
