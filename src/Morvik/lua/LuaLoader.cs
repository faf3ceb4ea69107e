using Engine;
using Lua;

namespace morvik;

/// <summary>
/// The host's script loader. In bundle mode scripts are text assets in Lua bundles, one bundle per script folder
/// (core/dependency is dependency.lua.bytes in lua_core); otherwise loose ".lua" files through the search patterns.
/// The mode is fixed at construction from <see cref="Cfg.LuaBundleMode"/>.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    private readonly Dictionary<string, IScriptBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>Opens a bundle file synchronously, or gives null when it cannot be read: an engine bundle unless replaced.</summary>
    public static Func<string, IScriptBundle?> OpenBundle { get => EngineContext.Current.Get<Opener>().Open; set => EngineContext.Current.Get<Opener>().Open = value; }

    private sealed class Opener { public Func<string, IScriptBundle?> Open = BundleScripts.Open; }

    public LuaLoader() => beZip = Cfg.LuaBundleMode;

    /// <summary>True in bundle mode.</summary>
    public bool beZip { get; }

    /// <summary>The bundle map's keys (lua, lua_core ...).</summary>
    public IReadOnlyCollection<string> BundleKeys => _bundles.Keys;

    /// <summary>Loads the Lua bundle file of <paramref name="bundleName"/> (lua/lua_core) from the resource folder; a missing or unreadable file is skipped silently.</summary>
    public void AddBundle(string bundleName)
    {
        var file = Util.DataPath + bundleName.ToLowerInvariant() + Cfg.ExtName;
        if (!File.Exists(file)) return;
        var bundle = OpenBundle(file);
        if (bundle is null) return;
        _bundles[BundleKey(bundleName)] = bundle;
    }

    /// <summary>lua/lua_core.cab and Lua/Lua_Core give lua_core.</summary>
    public static string BundleKey(string bundleName) =>
        bundleName.Replace("lua/", "", StringComparison.Ordinal).Replace(Cfg.ExtName, "", StringComparison.Ordinal).ToLowerInvariant();

    public override byte[]? ReadFile(string fileName) => beZip ? ReadFromBundle(fileName) : base.ReadFile(fileName);

    private byte[]? ReadFromBundle(string fileName)
    {
        var (key, asset) = Locate(fileName);
        return _bundles.TryGetValue(key, out var bundle) ? bundle.ReadText(asset) : null;
    }

    /// <summary>The bundle key and asset name of a module path: Game/UI/Main gives lua_game_ui and Main.lua.bytes.</summary>
    public static (string Key, string Asset) Locate(string fileName)
    {
        var key = "lua";
        var name = fileName;
        var p = fileName.LastIndexOf('/');
        if (p > 0)
        {
            key += "_" + fileName[..p].ToLowerInvariant().Replace('/', '_');
            name = fileName[(p + 1)..];
        }
        if (!name.EndsWith(".lua", StringComparison.Ordinal)) name += ".lua";
        return (key, name + ".bytes");
    }

    public override string NotFoundMessage(string fileName)
    {
        var message = base.NotFoundMessage(fileName);
        if (!beZip) return message;
        var name = WithoutLuaExtension(fileName);
        var p = name.LastIndexOf('/');
        var bundleFile = p > 0 ? "lua_" + name[..p].Replace('/', '_') + ".cab" : "lua.cab";
        return message + "\n\tno file '" + (p > 0 ? name[(p + 1)..] : name) + ".lua' in " + bundleFile;
    }
}
