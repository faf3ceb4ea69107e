/*
 * Checks the loads that return their asset at once, without callbacks or frame steps. The
 * constructor loads the manifest so that dependencies can be found. The first such load caches a
 * bundle with a count of 0 and each repeat adds one, so the expected counts are one less than the
 * number of loads.
 */
using Engine;
using morvik;

namespace Morvik.Tests.Resources;

public sealed class SyncLoadTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public SyncLoadTests() => _f.LoadManifest();

    public void Dispose() => _f.Dispose();

    private ResourceManager M => _f.Manager;

    [Fact]
    public void Every_typed_load_returns_its_asset_with_dependencies_loaded_first()
    {
        Assert.Equal("Btn", M.LoadPrefabNoAnsys("UI/Main", "BTN")!.Instantiate().Name);
        Assert.Equal((0, 0, 0), (_f.Count("ui/main.cab"), _f.Count("ui/common.cab"), _f.Count("base/shared.cab")));
        Assert.Equal(16, M.LoadSpriteNoAnsys("ui/common", "icon")!.Rect.Width);
        Assert.Same(M.LoadTexture2DNoAnsys("ui/common.cab", "atlas"), M.LoadTextureNoAnsys("ui/common", "Atlas"));
        Assert.Equal(AudioFormat.Wav, M.LoadAudioNoAnsys("sound/sfx", "click")!.Format);
        Assert.Equal("s", M.LoadTextAssetNoAnsys("base/shared", "shared")!.Text);
        // The bundle came in as a dependency at 0; the sprite load and the two texture loads then
        // added one each.
        Assert.Equal(3, _f.Count("ui/common.cab"));
    }

    [Fact]
    public void Destroying_a_behaviour_releases_the_bundle_named_after_its_object()
    {
        M.LoadPrefabNoAnsys("ui/main", "btn");
        Assert.NotNull(_f.Info("ui/main.cab"));
        var panel = new GameObject("MainPanel");
        panel.AddComponent<LuaBehaviour>();
        // The object name MainPanel leads to the bundle main. The immediate destroy runs the
        // release inside this call, so no frame is needed.
        EngineObject.DestroyImmediate(panel);
        Assert.Null(_f.Info("ui/main.cab"));
    }

    [Fact]
    public void A_name_not_in_the_bundle_gives_null_silently_and_still_counts()
    {
        Assert.Null(M.LoadMaterialNoAnsys("ui/main", "nothing"));
        // btn exists but is a template, so asking for it as a font gives null just like an unknown
        // name.
        Assert.Null(M.LoadFontAssetNoAnsys("ui/main", "btn"));
        Assert.Equal(1, _f.Count("ui/main.cab"));
        Assert.Empty(_f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Bad_bundle_names_log_the_load_failure_and_missing_files_raise()
    {
        Assert.Null(M.LoadPrefabNoAnsys("", "Btn"));
        Assert.Equal("ResourceManager: 加载资源失败 abName: assetName:btn", Assert.Single(_f.Log.Messages(LogLevel.Error)));
        // A well-formed name without a file throws, while the empty name above only logs and
        // returns null.
        Assert.Throws<FileNotFoundException>(() => M.LoadPrefabNoAnsys("nowhere", "x"));

        _f.Write("junk.cab", "not a bundle"u8.ToArray());
        Assert.Null(M.LoadTextAssetNoAnsys("junk", "x"));
        Assert.Null(M.LoadTextAssetNoAnsys("junk", "x"));
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m == "ResourceManager: 加载资源失败 abName:junk.cab assetName:x");
        // An unreadable file still leaves a cache entry, with a null bundle, and the second load
        // raises its count to 1. Code that reads an entry must allow for that null.
        Assert.Null(_f.Info("junk.cab")!.mAssetBundle);
        Assert.Equal(1, _f.Count("junk.cab"));
    }
}
