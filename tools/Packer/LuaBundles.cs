using Lua;

namespace Packer;

/// <summary>
/// One Lua bundle per script folder: the root folder's scripts go to "lua/lua.cab", those of folder a/b to "lua/lua_a_b.cab"
/// (lower case), each script as a text asset named after its file with ".bytes" appended (Main.lua.bytes).
/// The base scripts of the Lua binding and the game's scripts share the layout; a game script replaces a base script of the same path.
/// </summary>
public static class LuaBundles
{
    public static string BundleName(string folder) =>
        folder.Length == 0 ? "lua/lua.cab" : "lua/lua_" + folder.Replace('/', '_').ToLowerInvariant() + Engine.BundleFormat.Extension;

    /// <summary>Bundle name to its scripts (asset name, source file, display path), in ordinal order; <paramref name="replaced"/> gets the base scripts a game script overrides.</summary>
    public static SortedDictionary<string, List<PackedEntry>> Collect(IEnumerable<(string Root, string Display)> sources, List<string> replaced)
    {
        var byPath = new Dictionary<string, (string File, string Display)>(StringComparer.Ordinal);
        foreach (var (root, display) in sources)
        {
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (byPath.ContainsKey(relative)) replaced.Add(relative);
                byPath[relative] = (file, display + "/" + relative);
            }
        }
        var bundles = new SortedDictionary<string, List<PackedEntry>>(StringComparer.Ordinal);
        using var compiler = new LuaState();
        foreach (var (relative, (file, display)) in byPath.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var source = File.ReadAllBytes(file);
            CheckSyntax(compiler, source, display);
            var slash = relative.LastIndexOf('/');
            var bundle = BundleName(slash < 0 ? "" : relative[..slash]);
            if (!bundles.TryGetValue(bundle, out var list)) bundles[bundle] = list = [];
            var asset = relative[(slash + 1)..] + ".bytes";
            if (list.Any(e => string.Equals(e.Name, asset, StringComparison.OrdinalIgnoreCase)))
                throw new PackError(display, 0, $"{asset} is already in {bundle} from {list.First(e => string.Equals(e.Name, asset, StringComparison.OrdinalIgnoreCase)).Source} (folders that differ only in case or in \"_\" and \"/\" share a bundle)");
            list.Add(new PackedEntry(asset, Engine.AssetKind.Text, source, display));
        }
        return bundles;
    }

    /// <summary>Compiles a script without running it, as the host will load it; a syntax error fails the pack at its line.</summary>
    private static void CheckSyntax(LuaState compiler, byte[] source, string display)
    {
        try
        {
            compiler.Load(source, "@" + display);
            compiler.Stack.Pop();
        }
        catch (LuaException e)
        {
            // The compiler's message reads "<display>:<line>: <what>".
            var message = e.Message;
            var prefix = display + ":";
            if (!message.StartsWith(prefix, StringComparison.Ordinal)) throw new PackError(display, 0, "Lua syntax error: " + message);
            var rest = message[prefix.Length..];
            var colon = rest.IndexOf(':');
            var line = colon > 0 && int.TryParse(rest[..colon], out var n) ? n : 0;
            throw new PackError(display, line, "Lua syntax error: " + (line > 0 ? rest[(colon + 1)..].TrimStart() : rest));
        }
    }
}
