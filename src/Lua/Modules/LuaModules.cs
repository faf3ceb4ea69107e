using Lua.Native;

namespace Lua;

/// <summary>The Debian native modules, and the three steps that make a list of modules available.</summary>
public static unsafe class LuaModules
{
    /// <summary>The Debian native modules, in the order they are set up.</summary>
    public static readonly IReadOnlyList<LuaModule> Native =
    [
        new("lpeg", LuaModuleOpening.Open, "lpeg.so", "luaopen_lpeg"),
        new("bit", LuaModuleOpening.Open, "bit.so", "luaopen_bit") { BuiltIntoLuaJit = true },
        new("socket.core", LuaModuleOpening.OpenAndPreload, "socket/core.so", "luaopen_socket_core"),
        new("mime.core", LuaModuleOpening.Preload, "mime/core.so", "luaopen_mime_core"),
        new("cjson", LuaModuleOpening.Loaded, "cjson.so", "luaopen_cjson"),
        new("cjson.safe", LuaModuleOpening.Loaded, "cjson.so", "luaopen_cjson_safe"),
    ];

    /// <summary>Calls the opener of every module that is opened at set-up, in order.</summary>
    public static void OpenLibs(LuaState state, IEnumerable<LuaModule> modules)
    {
        foreach (var module in modules)
            if (module.Opening is LuaModuleOpening.Open or LuaModuleOpening.OpenAndPreload) Open(state, module);
    }

    /// <summary>Registers the socket and MIME core modules as preloaded modules.</summary>
    public static void OpenLuaSocket(LuaState state, IEnumerable<LuaModule> modules)
    {
        foreach (var module in modules)
            if (module.Opening is LuaModuleOpening.OpenAndPreload or LuaModuleOpening.Preload) Preload(state, module);
    }

    /// <summary>Files cjson and cjson.safe in the loaded-modules table.</summary>
    public static void OpenCJson(LuaState state, IEnumerable<LuaModule> modules)
    {
        foreach (var module in modules)
            if (module.Opening is LuaModuleOpening.Loaded) FileAsLoaded(state, module);
    }

    /// <summary>All three steps, as a game state gets them.</summary>
    public static void OpenAll(LuaState state, IReadOnlyList<LuaModule> modules)
    {
        OpenLibs(state, modules);
        OpenLuaSocket(state, modules);
        OpenCJson(state, modules);
        var s = state.Stack;
        s.Top = 0;
    }

    /// <summary>Calls a native module's opener on a raw state in protected mode; on failure leaves nothing and returns 0.</summary>
    public static int CallNativeOpener(LuaRuntimeKind kind, nint L, string moduleName)
    {
        var opener = Native.First(m => m.Name == moduleName).NativeOpener(kind);
        if (opener == 0) return 0;
        var runtime = LuaRuntime.Get(kind);
        runtime.PrepareThread();
        var api = runtime.Api;
        var top = api.lua_gettop(L);
        api.lua_pushcclosure(L, opener, 0);
        if (api.lua_pcall(L, 0, 1, 0) == 0) return 1;
        api.lua_settop(L, top);
        return 0;
    }

    private static bool PushOpener(LuaState state, LuaStack s, LuaModule module)
    {
        if (module.BuiltIntoLuaJit && state.Kind == LuaRuntimeKind.LuaJit) return false;
        if (module.HostOpener is { } host)
        {
            state.PushFunction(s, host);
            return true;
        }
        var native = module.NativeOpener(state.Kind);
        if (native == 0)
        {
            state.Host.Log(LuaLogLevel.Warning, $"Lua module {module.Name} is not available; skipped");
            return false;
        }
        state.Api.lua_pushcclosure(s.Handle, native, 0);
        return true;
    }

    private static void Open(LuaState state, LuaModule module)
    {
        var s = state.Stack;
        var top = s.Top;
        if (!PushOpener(state, s, module)) return;
        s.PushString(module.Name);
        state.ProtectedCall(s, top, 1, 1);
        // Host openers only return their table; file it so require finds it.
        if (module.HostOpener is not null && s.TypeOf(-1) == LuaType.Table) SetLoaded(state, s, module.Name);
        s.Top = top;
    }

    private static void Preload(LuaState state, LuaModule module)
    {
        var s = state.Stack;
        var top = s.Top;
        PushPackageField(state, s, "preload");
        if (s.TypeOf(-1) == LuaType.Table && PushOpener(state, s, module)) s.RawSetField(-2, module.Name);
        s.Top = top;
    }

    private static void FileAsLoaded(LuaState state, LuaModule module)
    {
        var s = state.Stack;
        var top = s.Top;
        if (!PushOpener(state, s, module)) return;
        s.PushString(module.Name);
        state.ProtectedCall(s, top, 1, 1);
        SetLoaded(state, s, module.Name);
        s.Top = top;
    }

    /// <summary>Pops the value on top into the registry's loaded-modules table under <paramref name="name"/>.</summary>
    private static void SetLoaded(LuaState state, LuaStack s, string name)
    {
        s.RawGetField(LuaApi.RegistryIndex, "_LOADED");
        s.Insert(-2);
        s.RawSetField(-2, name);
        s.Pop();
    }

    private static void PushPackageField(LuaState state, LuaStack s, string field)
    {
        state.Api.lua_pushvalue(s.Handle, LuaApi.GlobalsIndex);
        s.RawGetField(-1, "package");
        s.Remove(-2);
        if (s.TypeOf(-1) != LuaType.Table) return;
        s.RawGetField(-1, field);
        s.Remove(-2);
    }
}
