/*
 * Tests building objects and assets from JSON kept in bundles: templates, sprites and materials.
 * Art supplies a shared bundle of images and a font, and Panel is a template whose fields refer to
 * it by bundle and asset name. ProbeComponent is the component being filled in; it logs what its
 * fields held when its creation steps ran, which lets a test check order as well as values.
 * Dispose unloads the bundles before the host is disposed.
 */
using System.Numerics;

namespace Engine.Tests.Bundles;

/// <summary>Records its creation steps and what its fields held when they ran.</summary>
public sealed class ProbeComponent : Component
{
    // Per engine, so tests running side by side keep their own records.
    private sealed class Shared { public readonly List<string> Events = []; }
    public static List<string> Events => EngineContext.Current.Get<Shared>().Events;

    /// <summary>
    /// The members below cover the kinds of value a template can set: text, number, vector, asset
    /// reference, list of references, property, and references to another component or transform.
    /// Templates write their names in lower camel case, such as "label".
    /// </summary>
    public string Label = "";
    public int Count;
    public Vector3 Offset;
    public Sprite? Icon;
    public Sprite[] Frames = [];
    public Font? Font { get; set; }
    public ProbeComponent? Peer;
    public Transform? Target;

    /// <summary>
    /// Null references print as empty text, so a probe with nothing set but its label gives "create
    /// child count=0 icon= peer=".
    /// </summary>
    protected override void OnCreate() => Events.Add($"create {Label} count={Count} icon={Icon?.Name} peer={Peer?.Label}");
    protected override void OnEnable() => Events.Add($"enable {Label}");
}

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = TestContent.CaptureLog();

    /// <summary>
    /// The host field is initialised before this runs, so the list cleared is that of this test's
    /// engine.
    /// </summary>
    public TemplateTests() => ProbeComponent.Events.Clear();

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        _host.Dispose();
    }

    /// <summary>
    /// Both sprites name their texture within the same bundle. star leaves out pivot and border on
    /// purpose, to show the defaults.
    /// </summary>
    private static Bundle Art() => Bundle.LoadFromMemory(TestContent.Bundle("ui/art.cab",
        ("atlas", AssetKind.Texture, TestContent.Png(64, 64)),
        ("btn", AssetKind.Sprite, """{"texture": "atlas", "rect": [0, 0, 32, 16], "pivot": [0, 1], "border": [4, 4, 4, 4]}"""),
        ("star", AssetKind.Sprite, """{"texture": "atlas", "rect": [32, 32, 32, 32]}"""),
        ("main", AssetKind.Font, new byte[] { 0, 1, 0, 0, 9, 9 })))!;

    /// <summary>
    /// The references vary on purpose: "ui/art" and "ui/art.cab" must reach the same bundle, the
    /// component type is given by class name and by full name, and paths start from the object that
    /// holds the component. Leaf is inactive but is still the target of a reference.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel", "layer": 5, "position": [1, 2, 3], "scale": [2, 2, 2],
          "components": [{"type": "ProbeComponent", "fields": {
              "label": "root", "count": 7, "offset": [1, 0, 0], "icon": {"bundle": "ui/art", "asset": "btn"},
              "frames": [{"bundle": "ui/art.cab", "asset": "btn"}, {"bundle": "ui/art.cab", "asset": "star"}],
              "font": {"bundle": "ui/art.cab", "asset": "main"}, "peer": {"path": "Child"}, "target": {"path": "Child/Leaf"}}}],
          "children": [
            {"name": "Child", "components": [{"type": "Engine.Tests.Bundles.ProbeComponent", "fields": {"label": "child"}}],
             "children": [{"name": "Leaf", "active": false, "components": [{"type": "ProbeComponent", "fields": {"label": "leaf"}}]}]}
          ]
        }
        """;

    [Fact]
    public void Instantiation_sets_every_field_before_any_creation_step_and_creates_parents_first()
    {
        // The art bundle has to be loaded before Instantiate, because references are looked up
        // among the loaded bundles.
        Art();
        var ui = Bundle.LoadFromMemory(TestContent.Bundle("ui/panel.cab", ("Panel", AssetKind.Template, Panel)))!;
        var template = ui.LoadAsset<Template>("panel")!;

        var root = template.Instantiate();

        // root already sees peer=child although child is created after it, so fields across the
        // whole tree are set before the first creation step. Leaf is missing from the list because
        // an inactive object gets neither step.
        Assert.Equal(["create root count=7 icon=btn peer=child", "enable root", "create child count=0 icon= peer=", "enable child"], ProbeComponent.Events);
        var probe = root.GetComponent<ProbeComponent>()!;
        Assert.Equal((5, new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (root.Layer, root.Transform.LocalPosition, root.Transform.LocalScale));
        Assert.Equal(["btn", "star"], probe.Frames.Select(f => f.Name));
        Assert.Equal("main", probe.Font!.Name);
        Assert.Equal("Leaf", probe.Target!.GameObject.Name);
        Assert.False(probe.Target.GameObject.ActiveSelf);
        Assert.NotSame(root, template.Instantiate());
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Sprites_are_regions_of_their_bundle_texture()
    {
        var art = Art();
        var btn = art.LoadAsset<Sprite>("btn")!;
        // The sprite must share the texture that loading atlas returns, not decode a copy of its
        // own.
        Assert.Same(art.LoadAsset<Texture2D>("atlas"), btn.Texture);
        Assert.Equal((new SpriteRect(0, 0, 32, 16), new Vector2(0, 1), new SpriteBorder(4, 4, 4, 4), true), (btn.Rect, btn.Pivot, btn.Border, btn.IsNineSlice));
        // Without a pivot in the JSON the sprite is centred at (0.5, 0.5), and without a border it
        // is not nine-sliced.
        Assert.Equal((new Vector2(0.5f, 0.5f), false), (art.LoadAsset<Sprite>("star")!.Pivot, art.LoadAsset<Sprite>("star")!.IsNineSlice));
    }

    /// <summary>
    /// The rectangle in the first row begins at x 60 and is 8 wide, so it ends at 68, beyond the
    /// 64-pixel atlas. The other rows fail on a missing texture, cut-off JSON, and data that is not
    /// of its declared kind.
    /// </summary>
    public static TheoryData<string, AssetKind, string, string> BadAssets => new()
    {
        { "off", AssetKind.Sprite, """{"texture": "atlas", "rect": [60, 0, 8, 8]}""", "outside" },
        { "orphan", AssetKind.Sprite, """{"texture": "nope", "rect": [0, 0, 8, 8]}""", "texture nope" },
        { "broken", AssetKind.Template, """{"name": "x", "components": [""", "cannot load Template broken" },
        { "fake", AssetKind.Texture, "not a png", "not a PNG" },
        { "noise", AssetKind.AudioClip, "not audio at all", "neither OGG nor WAV" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_damaged_asset_loads_as_null_with_one_error(string name, AssetKind kind, string json, string reason)
    {
        var bundle = Bundle.LoadFromMemory(TestContent.Bundle("bad.cab", ("atlas", AssetKind.Texture, TestContent.Png(64, 64)), (name, kind, json)))!;
        // Asking for the base type EngineObject accepts any kind of asset, so one test body serves
        // all the rows and the null comes from the damage, not from a type mismatch.
        Assert.Null(bundle.LoadAsset<EngineObject>(name));
        Assert.Contains(reason, Assert.Single(_log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void An_unknown_component_type_or_field_is_logged_and_the_rest_is_built()
    {
        var template = Template.Parse("t", TestContent.Utf8("""
            {"name": "T", "components": [{"type": "NoSuchThing"}, {"type": "ProbeComponent", "fields": {"label": "kept", "bogus": 1, "count": "seven"}}]}
            """), null);

        var go = template.Instantiate();

        Assert.Equal("kept", go.GetComponent<ProbeComponent>()!.Label);
        var errors = _log.Messages(LogLevel.Error).ToList();
        // One error each for the unknown type, the unknown field and the text given for a number,
        // logged in the order they stand in the JSON. The good label between them must still be
        // applied.
        Assert.Equal(3, errors.Count);
        Assert.Contains("unknown component type NoSuchThing", errors[0]);
        Assert.Contains("no settable field bogus", errors[1]);
        Assert.Contains("ProbeComponent.count", errors[2]);
    }

    [Fact]
    public void A_reference_to_an_unloaded_bundle_leaves_the_field_empty_with_an_error()
    {
        // Nothing loads the art bundle here. The object is still built, and the reference stays
        // null instead of making Instantiate throw.
        var go = Template.Parse("t", TestContent.Utf8("""{"components": [{"type": "ProbeComponent", "fields": {"icon": {"bundle": "ui/art", "asset": "btn"}}}]}"""), null).Instantiate();
        Assert.Null(go.GetComponent<ProbeComponent>()!.Icon);
        Assert.Contains("bundle ui/art is not loaded", Assert.Single(_log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Materials_read_shader_parameters_and_texture_references()
    {
        Art();
        var bundle = Bundle.LoadFromMemory(TestContent.Bundle("m.cab", ("glow", AssetKind.Material,
            """{"shader": "ui/glow", "floats": {"strength": 0.5}, "vectors": {"tint": [1, 0, 0]}, "textures": {"main": {"bundle": "ui/art.cab", "asset": "atlas"}}}""")))!;
        var m = bundle.LoadAsset<Material>("glow")!;
        // tint is written with three numbers, [1, 0, 0], and read as (1, 0, 0, 1): a missing
        // fourth component becomes 1.
        Assert.Equal(("ui/glow", 0.5f, new Vector4(1, 0, 0, 1), "atlas"), (m.ShaderName, m.Floats["strength"], m.Vectors["tint"], m.Textures["main"]!.Name));
    }
}
