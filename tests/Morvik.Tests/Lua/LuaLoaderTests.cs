/*
 * Pins how LuaLoader turns a module path into script bytes in its two modes. In bundle mode,
 * reported by beZip, the path is split into a bundle key and an asset name, which are looked up
 * among the bundles registered through AddBundle. In loose mode the path is tried against the
 * search patterns on disk. Every test that builds a loader creates its FrameworkHost first,
 * because the mode the loader reports follows the host's bundleMode argument.
 */
using morvik;

namespace Lua.Tests.Morvik;

public class LuaLoaderTests
{
    /// <summary>
    /// The folder part is lower-cased, its slashes become underscores and lua_ goes in front, while
    /// the file name keeps its case. Game/UI/Main therefore gives lua_game_ui and Main.lua.bytes. A
    /// slash at index 0 marks no folder, so /main stays whole and falls to the key lua.
    /// </summary>
    [Theory]
    [InlineData("main.lua", "lua", "main.lua.bytes")]
    [InlineData("core/dependency", "lua_core", "dependency.lua.bytes")]
    [InlineData("Game/UI/Main", "lua_game_ui", "Main.lua.bytes")]
    [InlineData("/main", "lua", "/main.lua.bytes")]
    public void Module_paths_map_to_bundle_keys_and_asset_names(string path, string key, string asset) =>
        Assert.Equal((key, asset), LuaLoader.Locate(path));

    /// <summary>
    /// Folder, extension and case are dropped, so lua/Lua_Core.cab gives lua_core, the key Locate
    /// derives for core/dependency. The two must agree or a registered bundle could not be found by
    /// module path.
    /// </summary>
    [Theory]
    [InlineData("lua/lua_3rd_cjson", "lua_3rd_cjson")]
    [InlineData("lua/lua", "lua")]
    [InlineData("lua/Lua_Core.cab", "lua_core")]
    public void Bundle_names_are_trimmed_to_their_keys(string name, string key) => Assert.Equal(key, LuaLoader.BundleKey(name));

    [Fact]
    public void Bundle_mode_reads_from_registered_bundles_only()
    {
        using var host = new FrameworkHost(bundleMode: true);
        host.AddBundleFile("lua/lua_3rd_cjson", ("json.lua.bytes", "return 1"));
        host.AddBundleFile("lua/lua_core", ("dependency.lua.bytes", "first"));
        host.AddLooseScript("core/loose.lua", "loose");
        var loader = new LuaLoader();
        Assert.True(loader.beZip);
        loader.AddBundle("lua/lua_3rd_cjson");
        // The name passed is lua/Lua_Core, since Replace touches just the prefix, and it must
        // still register as lua_core.
        loader.AddBundle("Lua/Lua_Core".Replace("Lua/", "lua/"));
        // A bundle without a file is passed over without an exception and leaves no key behind.
        loader.AddBundle("lua/lua_missing");
        Assert.Equal(["lua_3rd_cjson", "lua_core"], loader.BundleKeys.Order());
        Assert.Equal("first", System.Text.Encoding.UTF8.GetString(loader.ReadFile("core/dependency")!));
        // The loose file exists, but bundle mode does not fall back to it.
        Assert.Null(loader.ReadFile("core/loose"));
        host.Bundles.Clear();
        host.AddBundleFile("lua/lua_core", ("dependency.lua.bytes", "second"));
        // Adding a key that is already registered replaces its bundle, so the next read returns
        // the new text.
        loader.AddBundle("lua/lua_core");
        Assert.Equal("second", System.Text.Encoding.UTF8.GetString(loader.ReadFile("core/dependency")!));
    }

    [Fact]
    public void Real_engine_bundles_serve_their_text_assets()
    {
        using var host = new FrameworkHost(bundleMode: true);
        LuaLoader.OpenBundle = BundleScripts.Open;
        var writer = new Engine.BundleWriter("lua/lua_core");
        writer.Add("dependency.lua.bytes", Engine.AssetKind.Text, "return 'from the bundle'"u8);
        var file = Util.DataPath + "lua/lua_core" + Cfg.ExtName;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, writer.ToArray());
        // This file exists but cannot be parsed as a bundle; AddBundle must leave it out and not
        // throw.
        File.WriteAllText(Util.DataPath + "lua/lua_broken" + Cfg.ExtName, "not a bundle");
        var loader = new LuaLoader();
        loader.AddBundle("lua/lua_core");
        loader.AddBundle("lua/lua_broken");
        Assert.Equal(["lua_core"], loader.BundleKeys);
        using var lua = new LuaState();
        // The state is not handed the loader explicitly, yet DoFile reads through it.
        Assert.Equal("from the bundle", lua.DoFile("core/dependency")[0]);
        Assert.Null(loader.ReadFile("core/other"));
    }

    [Fact]
    public void Loose_mode_searches_patterns_in_order_and_names_every_place_in_the_error()
    {
        using var host = new FrameworkHost();
        var root = Util.DataPath;
        host.AddLooseScript("core/util.lua", "util");
        var loader = new LuaLoader();
        Assert.False(loader.beZip);
        loader.AddSearchPath(root + "lua");
        // The two replacements cancel out, leaving the same folder with a trailing slash. It
        // normalises to the pattern already present and is not listed twice.
        loader.AddSearchPath((root + "lua/").Replace('/', '\\').Replace("\\", "/"));
        loader.AddSearchPath(root + "other\\");
        Assert.Equal([root + "lua/?.lua", root + "other/?.lua"], loader.SearchPatterns);
        Assert.Equal("cannot be a search path is not a full path", Assert.Throws<LuaException>(() => loader.AddSearchPath("cannot be a search path")).Message);
        Assert.Equal("util", System.Text.Encoding.UTF8.GetString(loader.ReadFile("core/util.lua")!));
        // A full path is accepted as well, and a missing .lua is added.
        Assert.Equal("util", System.Text.Encoding.UTF8.GetString(loader.ReadFile(root + "lua/core/util")!));
        Assert.Null(loader.ReadFile(""));
        Assert.Equal(
            $"cannot open game/x.lua: No such file or directory\n\tno file '{root}lua/game/x.lua'\n\tno file '{root}other/game/x.lua'",
            loader.NotFoundMessage("game/x.lua"));
    }

    [Fact]
    public void Bundle_mode_error_names_the_bundle_file_too()
    {
        using var host = new FrameworkHost(bundleMode: true);
        var loader = new LuaLoader();
        loader.AddSearchPath("/res/lua");
        // The pattern places come first and the bundle place last, named by asset and by key plus
        // the bundle extension.
        Assert.Equal("cannot open core/util: No such file or directory\n\tno file '/res/lua/core/util.lua'\n\tno file 'util.lua' in lua_core.cab",
            loader.NotFoundMessage("core/util"));
        Assert.EndsWith("\n\tno file 'main.lua' in lua.cab", loader.NotFoundMessage("main.lua"));
    }
}
