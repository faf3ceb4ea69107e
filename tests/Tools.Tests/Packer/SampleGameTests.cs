/*
 * Packs the actual sample game into a temporary folder and then uses the result as a running game
 * would, through ResourceManager, LuaLoader and the scene manager. The steps build on each other:
 * platform settings, packing, manifest, cached bundles, and only then assets, scripts and the
 * scene. Asynchronous steps report through callbacks that set a local, while RunUntilReal runs the
 * host until that local changes or ten seconds pass.
 */
using Engine;
using global::Packer;
using morvik;

namespace Tools.Tests.Packer;

public sealed class SampleGameTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "morvik-sample-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        _host.Dispose();
        // The folder is missing if the test failed before packing created it.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private static string SampleGame() => Morvik.Testing.Repository.PathOf("samples", "game");

    [Fact]
    public void The_sample_game_packs_into_a_resource_folder_the_resource_manager_serves()
    {
        // Set before the packing, which reads Util.DataPath, so that path is taken with these
        // settings in force.
        Platform.Kind = PlatformKind.Android;
        Platform.PersistentDataFolder = _root.Replace('\\', '/');
        ContentPacker.Pack(SampleGame(), Util.DataPath, PackerDefaults.LuaBaseFolder());

        var generator = new GameObject("AppGenerator");
        generator.MarkPersistent();
        var resources = generator.AddComponent<ResourceManager>();
        var manifestLoaded = false;
        resources.LoadManifest(Cfg.AssetDir, () => manifestLoaded = true);
        Assert.True(_host.RunUntilReal(() => manifestLoaded, TimeSpan.FromSeconds(10)));

        var cached = 0;
        foreach (var name in new[] { "ui/common", "ui/main" }) resources.CacheAssetBundle(name, _ => cached++);
        // The NoAnsys loads below return their asset directly, with no callback to wait for, so
        // both bundles have to be cached by now.
        Assert.True(_host.RunUntilReal(() => cached == 2, TimeSpan.FromSeconds(10)));
        Assert.NotNull(resources.LoadSpriteNoAnsys("ui/common", "button"));
        Assert.NotNull(resources.LoadFontAssetNoAnsys("ui/common", "DejaVuSans"));
        Assert.NotNull(resources.LoadPrefabNoAnsys("ui/main", "MainPanel")!.Instantiate());
        var scripts = new LuaLoader();
        foreach (var name in new[] { "lua/lua", "lua/lua_core" }) scripts.AddBundle(name);
        // Scripts are found with the extension, as here, or without it, as in the two lookups
        // below.
        Assert.Contains("lua_bundles", System.Text.Encoding.UTF8.GetString(scripts.ReadFile("main.lua")!));
        Assert.NotNull(scripts.ReadFile("bind_start"));
        Assert.NotNull(scripts.ReadFile("core/patcher"));

        var shown = false;
        resources.LoadScene("Main", () => shown = true);
        Assert.True(_host.RunUntilReal(() => shown, TimeSpan.FromSeconds(10)));
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
    }
}
