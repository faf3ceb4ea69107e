namespace Lua.Native;

/// <summary>
/// One loaded Lua runtime library and its native modules, loaded once per process into a link namespace of their own,
/// so both kinds can run side by side.
/// </summary>
internal sealed class LuaRuntime
{
    private static readonly Dictionary<LuaRuntimeKind, LuaRuntime> Loaded = [];
    private static readonly string[] ModuleFolders =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1", "/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1",
    ];

    [ThreadStatic] private static int _threadsPrepared;
    private readonly DynamicLinker.Library _library;
    private readonly nint _useLocale;
    private readonly Dictionary<string, DynamicLinker.Library?> _modules = [];

    public LuaRuntimeKind Kind { get; }
    public LuaApi Api { get; }
    public HostShim Shim { get; }

    private unsafe LuaRuntime(LuaRuntimeKind kind, DynamicLinker.Library library)
    {
        Kind = kind;
        _library = library;
        Api = new LuaApi(library);
        HostFunctionTable.Connect(kind, Api);
        Shim = new HostShim(DynamicLinker.LoadModule(HostShim.FilePath, library), HostFunctionTable.EntryPoint(kind),
            Binding.FastMembers.GetEntry, Binding.FastMembers.SetEntry);
        _useLocale = library.Symbol("uselocale");
        PrepareThread();
    }

    /// <summary>
    /// The runtime's namespace has its own copy of the C library, which sets up the per-thread locale only for threads
    /// that existed when it was loaded; number formatting (printf, strtod) on a later thread would crash. Points this
    /// thread at the global locale, once per thread and runtime.
    /// </summary>
    public unsafe void PrepareThread()
    {
        var bit = 1 << (int)Kind;
        if ((_threadsPrepared & bit) != 0) return;
        _threadsPrepared |= bit;
        if (_useLocale != 0) ((delegate* unmanaged<nint, nint>)_useLocale)(-1);
    }

    /// <summary>Flushes the C streams of the runtime's namespace (io.write output), which the host's exit does not flush.</summary>
    public unsafe void FlushOutput()
    {
        var fflush = _library.Symbol("fflush");
        if (fflush != 0) ((delegate* unmanaged<nint, int>)fflush)(0);
    }

    public static string LibraryFile(LuaRuntimeKind kind) => kind == LuaRuntimeKind.LuaJit ? "libluajit-5.1.so.2" : "liblua5.1.so.0";

    /// <summary>The runtime of <paramref name="kind"/>, loaded on first use; a warning of that load goes to <paramref name="log"/>.</summary>
    public static LuaRuntime Get(LuaRuntimeKind kind, ILuaHost? log = null)
    {
        lock (Loaded)
        {
            if (Loaded.TryGetValue(kind, out var runtime)) return runtime;
            var file = LibraryFile(kind);
            var library = kind == LuaRuntimeKind.LuaJit
                ? AddressSpace.LoadWithRoom(() => DynamicLinker.LoadRuntime(file))
                : DynamicLinker.LoadRuntime(file);
            runtime = new LuaRuntime(kind, library);
            if (kind == LuaRuntimeKind.LuaJit) runtime.CheckCodeRoom(log ?? StandardErrorHost.Instance);
            Loaded[kind] = runtime;
            return runtime;
        }
    }

    // Without free pages near its code LuaJIT throws its compiled code away over and over: say so, since calls then
    // run many times slower with nothing else to show why.
    private unsafe void CheckCodeRoom(ILuaHost log)
    {
        var free = AddressSpace.FreeNear((nint)Api.luaL_newstate);
        if (free < AddressSpace.CodeReach)
            log.Log(LuaLogLevel.Warning, $"LuaJIT has only {free >> 20} MB free within reach of its code; compiled code may not fit and calls may run slowly");
    }

    /// <summary>The address of <paramref name="symbol"/> in the module file <paramref name="relativePath"/> (such as socket/core.so), or 0 when the module is not installed.</summary>
    public nint ModuleSymbol(string relativePath, string symbol)
    {
        lock (_modules)
        {
            if (!_modules.TryGetValue(relativePath, out var module))
            {
                var file = ModuleFolders.Select(f => Path.Combine(f, relativePath)).FirstOrDefault(File.Exists);
                module = file == null ? null : DynamicLinker.LoadModule(file, _library);
                _modules[relativePath] = module;
            }
            return module?.Symbol(symbol) ?? 0;
        }
    }
}
