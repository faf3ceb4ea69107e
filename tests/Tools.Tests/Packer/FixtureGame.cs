
/*
 * Writes a complete, valid game source tree into a temporary folder on construction, which tests
 * then pack as it is or after replacing single files through Write. The output folder lies under
 * the same root, so Dispose removes sources and packed files together.
 */
namespace Tools.Tests.Packer;

/// <summary>A small content folder written to a temporary directory: two art bundles, a template, a scene, game and base scripts.</summary>
internal sealed class FixtureGame : IDisposable
{
    public FixtureGame()
    {
        // The GUID gives each instance its own folder, so tests running in parallel do not share
        // files.
        Root = Path.Combine(Path.GetTempPath(), "morvik-packer-" + Guid.NewGuid().ToString("N"));
        // The mixed case of "UI/Common" is deliberate input: the packer tests look for the bundle
        // as ui/common.cab.
        Write("layout.json", """
            {
              "version": "1.2.3",
              "bundles": [
                { "name": "UI/Common", "assets": ["art/ui.sheet.json", "data/*.txt"] },
                { "name": "ui/main", "assets": ["templates/Panel.template.json"] }
              ],
              "scenes": ["scenes/Main.scene.json"]
            }
            """);
        Write("art/ui.png", Png(64, 64));
        // Both rects fit the 64x64 texture; star ends at 32 + 32 = 64, exactly on its edge.
        Write("art/ui.sheet.json", """{"texture": "ui.png", "sprites": [{"name": "btn", "rect": [0, 0, 32, 16], "border": [2, 2, 2, 2]}, {"name": "star", "rect": [32, 32, 32, 32]}]}""");
        Write("data/config.txt", "speed=3");
        Write("templates/Panel.template.json", """
            {
              "name": "Panel",
              "components": [{ "type": "CanvasScaler", "fields": { "matchWidthOrHeight": 0.5 } }],
              "children": [{ "name": "Icon" }]
            }
            """);
        Write("scenes/Main.scene.json", """{"objects": [{"name": "Root"}]}""");
        Write("lua/main.lua", "function lua_bundles() return 'lua/lua_game_ui' end");
        Write("lua/Game/UI/Main.lua", "Main = {}");
        Write("base/tolerant.lua", "-- base root script");
        Write("base/system/reflection.lua", "-- base subfolder script");
        // Has the same relative path as lua/main.lua, which makes the packer choose between the
        // two.
        Write("base/main.lua", "-- replaced by the game's main.lua");
    }

    public string Root { get; }
    public string Output => Path.Combine(Root, "out");
    public string BaseScripts => Path.Combine(Root, "base");

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how tests swap one
    /// valid source for a changed or broken one.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A PNG header of the given size.</summary>
    public static byte[] Png(int width, int height) => Morvik.Testing.PngHeader.Create(width, height);

    public void Dispose() => Directory.Delete(Root, true);
}
