namespace Lua.Native;

/// <summary>
/// One loaded Lua runtime library and its native modules, loaded once per process. The first runtime loaded goes into
/// the process's global scope; another kind loaded later gets its own link namespace so both can run side by side.
/// </summary>
internal sealed class LuaRuntime
{
    private static readonly Dictionary<LuaRuntimeKind, LuaRuntime> Loaded = [];
    private static readonly string[] ModuleFolders =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1", "/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1",
    ];

    private readonly DynamicLinker.Library _library;
    private readonly Dictionary<string, DynamicLinker.Library?> _modules = [];

    public LuaRuntimeKind Kind { get; }
    public LuaApi Api { get; }

    private LuaRuntime(LuaRuntimeKind kind, DynamicLinker.Library library)
    {
        Kind = kind;
        _library = library;
        Api = new LuaApi(library);
    }

    public static string LibraryFile(LuaRuntimeKind kind) => kind == LuaRuntimeKind.LuaJit ? "libluajit-5.1.so.2" : "liblua5.1.so.0";

    public static LuaRuntime Get(LuaRuntimeKind kind)
    {
        lock (Loaded)
        {
            if (Loaded.TryGetValue(kind, out var runtime)) return runtime;
            var library = DynamicLinker.LoadRuntime(LibraryFile(kind), global: Loaded.Count == 0);
            runtime = new LuaRuntime(kind, library);
            Loaded[kind] = runtime;
            return runtime;
        }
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
