/*
 * Packs the FixtureGame tree with ContentPacker and judges the result mainly by loading the
 * bundles back through the engine. xUnit builds a new instance for each test case, so each starts
 * with its own host and an unchanged source folder. A test edits sources through _game.Write,
 * calls Pack, and then opens bundles with Load, dependencies before the bundles that refer to
 * them. Failure cases expect a PackError, whose file and line point at the faulty source. The
 * probe components at the end give templates sprite fields to fill.
 */
using System.Security.Cryptography;
using Engine;
using global::Packer;

namespace Tools.Tests.Packer;

public sealed class PackerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FixtureGame _game = new();

    public void Dispose()
    {
        // Loaded bundles are held statically, beyond the life of this object, so they are released
        // here, before the host and the files they came from go away.
        Bundle.UnloadAll(true);
        _host.Dispose();
        _game.Dispose();
    }

    private PackReport Pack() => ContentPacker.Pack(_game.Root, _game.Output, _game.BaseScripts);

    /// <summary>
    /// Turns a null result into a failure that names the bundle, instead of a null reference later
    /// in the test.
    /// </summary>
    private Bundle Load(string name) => Bundle.LoadFromFile(Path.Combine(_game.Output, name)) ?? throw new Xunit.Sdk.XunitException($"{name} did not load");

    [Fact]
    public void The_packed_folder_reads_back_through_the_engine()
    {
        var report = Pack();

        var manifest = Load(ContentPacker.ManifestBundle).LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // Bundle names from the layout are lower-cased, while the scene keeps its capital. Script
        // folders become one bundle each, with the path joined by underscores: lua/Game/UI gives
        // lua_game_ui, and base/system gives lua_system.
        Assert.Equal(["ui/common.cab", "ui/main.cab", "scene/Main.cab", "lua/lua.cab", "lua/lua_game_ui.cab", "lua/lua_system.cab"], manifest.GetAllAssetBundles());
        // main.lua exists in both the game and the base scripts; the game's copy wins and the
        // report lists the base one as replaced.
        Assert.Equal(["main.lua"], report.ReplacedBaseScripts);

        var common = Load("ui/common.cab");
        Assert.Equal(manifest.GetAssetBundleHash("ui/common.cab"), common.Hash);
        var btn = common.LoadAsset<Sprite>("btn")!;
        // The layout names only the sheet, so the texture width of 64 shows that ui.png was packed
        // along with its sprites.
        Assert.Equal((new SpriteRect(0, 0, 32, 16), new SpriteBorder(2, 2, 2, 2), 64), (btn.Rect, btn.Border, btn.Texture.Width));
        Assert.Equal("speed=3", common.LoadAsset<TextAsset>("config")!.Text);
        var panel = Load("ui/main.cab").LoadAsset<Template>("Panel")!.Instantiate();
        Assert.Equal(0.5f, panel.GetComponent<Engine.UI.CanvasScaler>()!.MatchWidthOrHeight);

        var root = Load("lua/lua.cab");
        // The root bundle merges main.lua from the game with tolerant.lua from the base folder.
        // Asset names drop the folder, keep their case and gain ".bytes".
        Assert.Equal(["main.lua.bytes", "tolerant.lua.bytes"], root.GetAllAssetNames());
        Assert.StartsWith("function lua_bundles", root.LoadAsset<TextAsset>("main.lua.bytes")!.Text);
        Assert.Equal(["Main.lua.bytes"], Load("lua/lua_game_ui.cab").GetAllAssetNames());
        Assert.Equal(["reflection.lua.bytes"], Load("lua/lua_system.cab").GetAllAssetNames());
        Assert.Equal(["Main"], Load("scene/Main.cab").GetAllSceneNames());

        Assert.Equal("1.2.3", File.ReadAllLines(Path.Combine(_game.Output, "v.ini"))[0]);
        var lines = File.ReadAllLines(Path.Combine(_game.Output, "files.txt"));
        Assert.Equal(7, lines.Length);
        foreach (var line in lines)
        {
            var parts = line.Split('|');
            // A line holds a path and the file's MD5 in lower-case hex, parted by "|". The hash is
            // worked out again from the file on disk, so a listing made before the final write
            // would fail.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(_game.Output, parts[0])))), parts[1]);
        }
    }

    [Fact]
    public void A_template_referencing_another_bundle_makes_it_a_dependency()
    {
        _game.Write("templates/Panel.template.json", """
            {"name": "Panel", "components": [{"type": "CanvasScaler"}],
             "children": [{"name": "Icon", "components": [{"type": "Tools.Tests.Packer.IconProbe", "fields": {"icon": {"bundle": "ui/common", "asset": "star"}}}]}]}
            """);
        Pack();

        var manifest = Load(ContentPacker.ManifestBundle).LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // The layout declares no dependencies; this one comes solely from the icon field, which
        // names a sprite in ui/common.
        Assert.Equal(["ui/common.cab"], manifest.GetAllDependencies("ui/main.cab"));
        // Loaded first, so that the sprite reference can be resolved when the panel is loaded from
        // ui/main.
        Load("ui/common.cab");
        var icon = Load("ui/main.cab").LoadAsset<Template>("Panel")!.Instantiate().Transform.Find("Icon")!.GameObject.GetComponent<IconProbe>()!;
        Assert.Equal("star", icon.Icon!.Name);
    }

    [Fact]
    public void A_list_of_nested_records_is_set_with_the_sprites_it_names()
    {
        _game.Write("templates/Panel.template.json", """
            {"name": "Panel", "components": [{"type": "Tools.Tests.Packer.GlyphProbe", "fields": {"glyphs": [
              {"key": "1", "sprite": {"bundle": "ui/common", "asset": "star"}}, {"key": "2", "sprite": {"bundle": "ui/common", "asset": "btn"}}]}}]}
            """);
        Pack();
        Assert.Equal(["ui/common.cab"], Load(ContentPacker.ManifestBundle).LoadAsset<BundleManifest>(BundleManifest.AssetName)!.GetAllDependencies("ui/main.cab"));
        Load("ui/common.cab");
        var glyphs = Load("ui/main.cab").LoadAsset<Template>("Panel")!.Instantiate().GetComponent<GlyphProbe>()!.glyphs;
        // The one-character JSON strings arrive as char values, and the records keep their order
        // from the file.
        Assert.Equal([('1', "star"), ('2', "btn")], glyphs.Select(g => (g.key, g.sprite!.Name)));

        _game.Write("templates/Panel.template.json", """
            {"name": "Panel", "components": [{"type": "Tools.Tests.Packer.GlyphProbe", "fields": {"glyphs": [
              {"key": "1", "sprite": {"bundle": "ui/common", "asset": "nothing"}}]}}]}
            """);
        // A sprite that does not exist is refused while packing, so it never gets as far as
        // loading.
        Assert.Contains("missing sprite nothing", Assert.Throws<PackError>(Pack).Message);
        _game.Write("templates/Panel.template.json", """{"name": "Panel", "components": [{"type": "Tools.Tests.Packer.GlyphProbe", "fields": {"glyphs": [{"wobble": 1}]}}]}""");
        // The message names the nested record type Glyph, not the component that holds the list.
        Assert.Contains("Glyph has no settable field wobble", Assert.Throws<PackError>(Pack).Message);
    }

    [Fact]
    public void Packing_again_rewrites_only_what_changed_and_removes_what_is_gone()
    {
        Pack();
        var again = Pack();
        // Unchanged sources must give identical output, because a file counts as written only if
        // it differs from what is there.
        Assert.Empty(again.Output.Written);

        _game.Write("data/config.txt", "speed=4");
        // Replace needs the exact text that FixtureGame wrote. If that layout is reformatted,
        // nothing is replaced, the scene stays and the removal check below fails.
        _game.Write("layout.json", File.ReadAllText(_game.PathOf("layout.json")).Replace("\"scenes\": [\"scenes/Main.scene.json\"]", "\"scenes\": []"));
        var changed = Pack();

        // config.txt belongs to ui/common, so that bundle is rewritten, and files.txt follows
        // because it lists the bundle's MD5. ui/main, the script bundles and v.ini are left alone.
        Assert.Equal(["ui/common.cab", "StreamingAssets", "files.txt"], changed.Output.Written);
        Assert.Equal(["scene/Main.cab"], changed.Output.Removed);
        Assert.False(File.Exists(Path.Combine(_game.Output, "scene/Main.cab")));
    }

    public static TheoryData<string, string, string, int, string> BadInput => new()
    {
        { "templates/Panel.template.json", "{\n  \"name\": \"Panel\",\n  \"components\": [\n", "templates/Panel.template.json", 4, "broken JSON" },
        { "templates/Panel.template.json", "{\n \"components\": [\n  {\"type\": \"Nope\"}\n ]\n}", "templates/Panel.template.json", 3, "unknown component type Nope" },
        { "templates/Panel.template.json", "{\n \"components\": [{\"type\": \"CanvasScaler\",\n  \"fields\": {\"wobble\": 1}}]\n}", "templates/Panel.template.json", 3, "no settable field wobble" },
        { "templates/Panel.template.json", "{\"children\": [{\"name\": \"Icon\",\n \"components\": [{\"type\": \"Tools.Tests.Packer.IconProbe\",\n \"fields\": {\"icon\": \"nothing\"}}]}]}", "templates/Panel.template.json", 3, "missing sprite nothing" },
        { "art/ui.sheet.json", "{\"texture\": \"ui.png\", \"sprites\": [\n{\"name\": \"big\", \"rect\": [0, 0, 65, 8]}]}", "art/ui.sheet.json", 2, "outside the 64x64 texture" },
        { "art/ui.sheet.json", "{\"texture\": \"gone.png\", \"sprites\": []}", "art/ui.sheet.json", 1, "gone.png does not exist" },
        { "layout.json", "{\"bundles\": [\n{\"name\": \"a\", \"dependencies\": [\"b\"]},\n{\"name\": \"b\", \"dependencies\": [\"a\"]}]}", "layout.json", 2, "dependency cycle: a.cab -> b.cab -> a.cab" },
        { "layout.json", "{\"bundles\": [\n{\"name\": \"a\", \"assets\": [\"art/*.jpg\"]}]}", "layout.json", 2, "art/*.jpg names no file" },
        { "layout.json", "{\"bundles\": [\n{\"name\": \"a\", \"dependencies\": [\"zz\"]}]}", "layout.json", 2, "zz.cab, which the layout does not define" },
        { "layout.json", "{\"version\": \"1.x\"}", "layout.json", 1, "not major.minor.patch" },
        { "lua/Game/UI/Main.lua", "Main = {}\nfunction Main.Open(\n  return 1\nend", "lua/Game/UI/Main.lua", 3, "Lua syntax error: <name> or '...' expected near 'return'" },
        { "lua/main.lua", "local s = 'unfinished\n", "lua/main.lua", 1, "Lua syntax error: unfinished string" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_fails_with_the_file_and_line(string file, string content, string reportedFile, int line, string message)
    {
        // Only this one file changes and the rest of the fixture stays valid, so the error can
        // come from nothing else.
        _game.Write(file, content);
        var error = Assert.Throws<PackError>(Pack);
        Assert.Equal((reportedFile, line), (error.File, error.Line));
        Assert.Contains(message, error.Message);
    }
}

/// <summary>A component with a sprite field, for references across bundles.</summary>
public sealed class IconProbe : Component
{
    /// <summary>
    /// Templates set this through the key "icon", so the packer's match of field names must allow
    /// for the different case.
    /// </summary>
    public Sprite? Icon;
}

/// <summary>
/// Covers a list of plain records, where the sprite references sit one level below the component's
/// own fields.
/// </summary>
public sealed class GlyphProbe : Component
{
    public sealed class Glyph
    {
        public char key;
        public Sprite? sprite;
    }

    /// <summary>
    /// Starts as an empty array, so a template that sets no glyphs leaves something that can be
    /// enumerated.
    /// </summary>
    public Glyph[] glyphs = [];
}
