using System.Text.Json.Nodes;
using global::Packer;

namespace Host.Tests;

/// <summary>
/// A small game as a game maker writes it, packed by the real packer into an application folder: the sample's boot
/// scene, one template bundle, and entry scripts that record the order they run in. Tests change scripts or settings
/// and pack again.
/// </summary>
public sealed class PackedGame : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("morvik-game-").FullName;
    public string Source => Path.Combine(Root, "source");
    /// <summary>The application folder: its StreamingAssets folder is the packaged copy.</summary>
    public string App => Path.Combine(Root, "app");
    public string Data => Path.Combine(Root, "data");
    public string Packaged => Path.Combine(App, "StreamingAssets");

    public PackedGame(string version = "1.0.0")
    {
        File.Copy(Path.Combine(Repository.Root, "samples", "game", "scenes", "Boot.scene.json"), Dir("scenes") + "/Boot.scene.json");
        File.Copy(Path.Combine(Repository.Root, "samples", "game", "video", "intro.mp4"), Dir("video") + "/intro.mp4");
        Write("templates/Panel.template.json", """{"name": "Panel", "children": [{"name": "Icon"}]}""");
        Write("templates/Other.template.json", """{"name": "Other"}""");
        Write("lua/main.lua", """
            order = { "main" }
            function lua_bundles() return "lua/lua_core", "lua/lua_game" end
            """);
        Write("lua/core/dependency.lua", "table.insert(order, 'dependency')");
        Write("lua/core/patcher.lua", """
            table.insert(order, "patcher")
            patcher = {}
            function patcher.startup()
              table.insert(order, "startup")
              local gm = morvik.GameManager.Ins
              startup_word, startup_percent = gm.mWord, gm.mPercent
            end
            """);
        Game("""return "ui/panel", "  ", "ui/other" """);
        Layout(version);
    }

    /// <summary>Replaces game/game.lua; <paramref name="cacheBundles"/> is the body of game.cache_bundles.</summary>
    public PackedGame Game(string cacheBundles, string extra = "") => Write("lua/game/game.lua", $$"""
        table.insert(order, "game")
        game = {}
        function game.cache_bundles()
          table.insert(order, "cache")
          {{cacheBundles}}
        end
        function game.onNetMsg() end
        {{extra}}
        """);

    /// <summary>Rewrites layout.json; <paramref name="contentKey"/> names a public key file that updates must be signed with.</summary>
    public PackedGame Layout(string version, JsonObject? server = null, string? contentKey = null)
    {
        var layout = new JsonObject
        {
            ["version"] = version,
            ["bundles"] = new JsonArray(
                new JsonObject { ["name"] = "ui/panel", ["assets"] = new JsonArray("templates/Panel.template.json") },
                new JsonObject { ["name"] = "ui/other", ["assets"] = new JsonArray("templates/Other.template.json") }),
            ["scenes"] = new JsonArray("scenes/Boot.scene.json"),
            ["files"] = new JsonArray("video/*.mp4"),
            ["host"] = new JsonObject { ["identifier"] = "com.morvik.test", ["bootScene"] = "Boot", ["server"] = server },
        };
        if (server is null) layout["host"]!.AsObject().Remove("server");
        if (contentKey is not null) layout["host"]!["contentKey"] = contentKey;
        return Write("layout.json", layout.ToJsonString());
    }

    public PackedGame Write(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>Packs the source into the application folder (or <paramref name="output"/>).</summary>
    public PackedGame Pack(string? output = null)
    {
        PackerDefaults.LoadComponentAssemblies();
        ContentPacker.Pack(Source, output ?? Packaged, Path.Combine(Repository.Root, "src", "Lua", "Scripts"));
        return this;
    }

    private string Dir(string relative) => Directory.CreateDirectory(Path.Combine(Source, relative)).FullName;

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
