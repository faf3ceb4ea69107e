/*
 * Exercises the bundle cache of ResourceManager: how requests queue on a bundle, how reference
 * counts rise and fall along the dependencies, and what a failure leaves behind. Once the manifest
 * is loaded, a test issues requests and steps frames until the callbacks arrive, or calls Settle
 * when none should. Counts are read through the fixture, where null means that the bundle has no
 * cache entry. Loaded bundles are listed in the static Bundle.AllLoaded, which the fixture empties
 * on Dispose.
 */
using Engine;
using morvik;

namespace Morvik.Tests.Resources;

public sealed class BundleCacheTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ResourceManager M => _f.Manager;

    [Fact]
    public void The_manifest_loads_once_and_lists_every_bundle()
    {
        var calls = 0;
        M.LoadManifest(Cfg.AssetDir, () => calls++);
        _f.RunUntil(() => calls > 0);
        // RunUntil returns at the first callback, so the extra frames are what would expose a
        // second one.
        _f.Settle();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_missing_manifest_logs_its_name_and_never_completes()
    {
        File.Delete(Path.Combine(_f.Folder, "StreamingAssets"));
        var called = false;
        M.LoadManifest(Cfg.AssetDir, () => called = true);
        _f.Settle();
        Assert.False(called);
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.EndsWith("ResourceManager: OnLoadAsset error abName:StreamingAssets", StringComparison.Ordinal));
    }

    [Fact]
    public void A_manifest_with_a_dependency_cycle_is_refused_with_a_clear_error_and_completes_once()
    {
        // Replaces the fixture's manifest with one in which a.cab and b.cab need each other, so
        // following dependencies would never end.
        _f.Write("StreamingAssets", ContentFixture.Bundle("StreamingAssets", (BundleManifest.AssetName, AssetKind.Manifest,
            """{"bundles": [{"name": "a.cab", "dependencies": ["b.cab"]}, {"name": "b.cab", "dependencies": ["a.cab"]}]}""")));
        var calls = 0;
        M.LoadManifest(Cfg.AssetDir, () => calls++);
        _f.RunUntil(() => calls > 0);
        _f.Settle();
        Assert.Equal(1, calls);
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.Contains("dependency cycle a.cab -> b.cab -> a.cab"));
        // The name "a" would resolve to a.cab if the manifest had been accepted. Null shows that
        // none of its entries are in use, although the completion callback ran.
        Assert.Null(M.GetRealAssetPath("a"));
    }

    /// <summary>
    /// A name with a folder is lower-cased, gets .cab and needs no manifest entry, so ui/nowhere
    /// still resolves. A bare name must match the file name of a listed bundle: main finds
    /// ui/main.cab, while nowhere gives null. The manifest bundle's own name comes back unchanged.
    /// </summary>
    public static TheoryData<string, string?> RealPaths => new()
    {
        { "StreamingAssets", "StreamingAssets" },
        { "main", "ui/main.cab" },
        { "Main.cab", "ui/main.cab" },
        { "UI/Main", "ui/main.cab" },
        { "ui/nowhere", "ui/nowhere.cab" },
        { "b", "other/b.cab" },
        { "nowhere", null },
    };

    [Theory]
    [MemberData(nameof(RealPaths))]
    public void Unload_names_resolve_through_the_path_or_the_manifest(string name, string? expected)
    {
        _f.LoadManifest();
        Assert.Equal(expected, M.GetRealAssetPath(name));
    }

    [Fact]
    public void Two_requests_in_one_frame_share_one_fetch_and_are_served_in_order()
    {
        _f.LoadManifest();
        var order = new List<string>();
        M.LoadPrefab("ui/main", "btn", objects => order.Add("first " + objects[0]!.Name));
        // The different casing must lead to the same queue as the first request. An asset that is
        // not in the bundle leaves null at its own index and does not fail the rest.
        M.LoadPrefab("UI/Main", ["panel", "nothing"], objects => order.Add($"second {objects[0]!.Name} {objects[1]?.Name ?? "null"}"));
        _f.RunUntil(() => order.Count == 2);

        Assert.Equal(["first btn", "second panel null"], order);
        // References count requests, not assets: three names were asked for in two requests, which
        // gives 2.
        Assert.Equal(2, _f.Count("ui/main.cab"));
        Assert.Single(Bundle.AllLoaded, b => b.Name == "ui/main.cab");
    }

    [Fact]
    public void A_request_appended_during_asset_loads_is_served_by_the_same_routine_afterwards()
    {
        _f.LoadManifest();
        var order = new List<string>();
        M.LoadPrefab("ui/main", ["btn", "panel"], _ => order.Add("first"));
        // The cache entry appears before the assets have been handed out, so the next request
        // joins a list that the first routine is still working through.
        _f.RunUntil(() => _f.Info("ui/main.cab") != null);
        M.LoadPrefab("ui/main", "btn", _ => order.Add("appended"));
        _f.RunUntil(() => order.Count == 2);
        Assert.Equal(["first", "appended"], order);
        Assert.Equal(2, _f.Count("ui/main.cab"));
    }

    [Fact]
    public void Caching_loads_every_dependency_once_at_count_one_before_the_bundle()
    {
        _f.LoadManifest();
        EngineObject?[]? result = null;
        M.CacheAssetBundle("ui/main", objects => result = objects);
        _f.RunUntil(() => result != null);

        // A cache request names no assets, so its callback gets an empty array, not null.
        Assert.Empty(result!);
        Assert.Equal((1, 1, 1), (_f.Count("ui/main.cab"), _f.Count("ui/common.cab"), _f.Count("base/shared.cab")));

        // The bare name resolves through the manifest. The count drops from 1 to 0, and the
        // release passes on to ui/common.cab and base/shared.cab, leaving only the manifest
        // bundle.
        M.UnloadAssetBundle("main");
        Assert.Equal([Cfg.AssetDir], Bundle.AllLoaded.Select(b => b.Name));
    }

    [Fact]
    public void A_shared_dependency_is_released_with_the_last_bundle_that_needs_it()
    {
        _f.LoadManifest();
        var done = 0;
        M.CacheAssetBundle("ui/main", _ => done++);
        _f.RunUntil(() => done == 1);
        M.CacheAssetBundle("other/b", _ => done++);
        _f.RunUntil(() => done == 2);
        // Neither top bundle lists base/shared.cab itself; it is reached through ui/common.cab. It
        // still gains one reference per top bundle, so both dependencies stand at 2.
        Assert.Equal((1, 1, 2, 2), (_f.Count("ui/main.cab"), _f.Count("other/b.cab"), _f.Count("ui/common.cab"), _f.Count("base/shared.cab")));

        M.UnloadAssetBundle("ui/main");
        Assert.Null(_f.Info("ui/main.cab"));
        // Unloading ui/main.cab took one reference from each dependency, 2 to 1, and the remaining
        // one belongs to other/b.cab.
        Assert.Equal((1, 1), (_f.Count("ui/common.cab"), _f.Count("base/shared.cab")));

        M.UnloadAssetBundle("b");
        Assert.Equal([Cfg.AssetDir], Bundle.AllLoaded.Select(b => b.Name));
    }

    [Fact]
    public void Two_bundles_fetching_a_shared_dependency_at_once_share_the_fetch_and_count_it_twice()
    {
        _f.LoadManifest();
        var done = 0;
        M.CacheAssetBundle("ui/main", _ => done++);
        M.CacheAssetBundle("other/b", _ => done++);
        _f.RunUntil(() => done == 2);

        // Equal totals with and without Distinct mean that no name was loaded twice while both
        // requests were in flight.
        Assert.Equal(Bundle.AllLoaded.Count, Bundle.AllLoaded.Select(b => b.Name).Distinct().Count());
        // The counts must match those reached when the two bundles load one after the other;
        // otherwise the unloads below would leave a bundle behind or drop it early.
        Assert.Equal((1, 1, 2, 2), (_f.Count("ui/main.cab"), _f.Count("other/b.cab"), _f.Count("ui/common.cab"), _f.Count("base/shared.cab")));
        M.UnloadAssetBundle("main");
        M.UnloadAssetBundle("b");
        Assert.Equal([Cfg.AssetDir], Bundle.AllLoaded.Select(b => b.Name));
    }

    [Fact]
    public void Unloading_one_of_two_references_keeps_the_bundle_and_forgets_its_dependency_list()
    {
        _f.LoadManifest();
        var done = 0;
        M.CacheAssetBundle("ui/main", _ => done++);
        M.CacheAssetBundle("ui/main", _ => done++);
        _f.RunUntil(() => done == 2);

        M.UnloadAssetBundle("ui/main");
        // The first unload takes ui/main.cab from 2 to 1 and already gives up its dependency. The
        // fallback to 0 accepts either an entry at zero or no entry at all.
        Assert.Equal((1, 0), (_f.Count("ui/main.cab"), _f.Count("ui/common.cab") ?? 0));
        // No dependency list is left by now, and the second unload must still remove the bundle.
        M.UnloadAssetBundle("ui/main");
        Assert.Null(_f.Info("ui/main.cab"));
    }

    [Fact]
    public void A_request_without_names_for_a_loaded_bundle_is_served_inside_the_call()
    {
        _f.LoadManifest();
        var done = false;
        M.CacheAssetBundle("sound/sfx", _ => done = true);
        _f.RunUntil(() => done);
        var again = false;
        M.CacheAssetBundle("sound/sfx", _ => again = true);
        // No frame has been stepped since the request, so the callback must have run inside the
        // call. Callers cannot rely on it coming later.
        Assert.True(again);
        Assert.Equal(2, _f.Count("sound/sfx.cab"));
    }

    [Fact]
    public void A_failed_asset_load_ends_its_request_without_a_callback_and_the_bundle_serves_later_loads()
    {
        _f.LoadManifest();
        var order = new List<string>();
        // The null name makes the asset load fail. That request ends without its callback, but the
        // next one in the same list is still served.
        M.LoadPrefab("ui/main", [null!], _ => order.Add("nil name"));
        M.LoadPrefab("ui/main", "btn", objects => order.Add("same list " + objects[0]!.Name));
        _f.Settle();
        M.LoadPrefab("ui/main", "panel", objects => order.Add("later " + objects[0]!.Name));
        _f.RunUntil(() => order.Count == 2);
        Assert.Equal(["same list btn", "later panel"], order);
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m == "ResourceManager: 加载资源失败 abName:ui/main.cab assetName:nil");
    }

    [Fact]
    public void A_failed_bundle_drops_its_requests_and_a_later_request_starts_afresh()
    {
        _f.LoadManifest();
        var calls = 0;
        M.LoadAudioClip("missing/gone", "x", _ => calls++);
        M.LoadAudioClip("missing/gone", "y", _ => calls++);
        M.CacheAssetBundle("ui/main.cab", _ => calls++);
        _f.Settle();
        Assert.Equal(0, calls);
        // The two requests for missing/gone share one fetch and so log one error; the doubled
        // suffix below accounts for the second.
        Assert.Equal(2, _f.Log.Messages(LogLevel.Error).Count(m => m.Contains("OnLoadAsset error abName:")));
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.EndsWith("abName:missing/gone.cab", StringComparison.Ordinal));
        // Load requests append .cab even when the name already ends in it, unlike
        // GetRealAssetPath, which accepts Main.cab.
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.EndsWith("abName:ui/main.cab.cab", StringComparison.Ordinal));

        // The failure is not remembered: once the file exists, the same name is fetched again and
        // served.
        _f.Write("missing/gone.cab", ContentFixture.Bundle("missing/gone.cab", ("x", AssetKind.AudioClip, "OggS....")));
        EngineObject?[]? clip = null;
        M.LoadAudioClip("missing/gone", "x", objects => clip = objects);
        _f.RunUntil(() => clip != null);
        Assert.IsType<AudioClip>(clip![0]);
    }

    [Fact]
    public void A_missing_dependency_fails_the_bundle_until_it_appears()
    {
        _f.LoadManifest();
        var calls = 0;
        M.CacheAssetBundle("needs/dep", _ => calls++);
        _f.Settle();
        Assert.Equal(0, calls);
        // The file needs/dep.cab exists and only its dependency is absent, yet the error names the
        // bundle that was requested.
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.EndsWith("abName:needs/dep.cab", StringComparison.Ordinal));

        _f.Write("missing/gone.cab", ContentFixture.Bundle("missing/gone.cab", ("x", AssetKind.Text, "x")));
        M.CacheAssetBundle("needs/dep", _ => calls++);
        _f.RunUntil(() => calls == 1);
        Assert.Equal((1, 1), (_f.Count("needs/dep.cab"), _f.Count("missing/gone.cab")));
        // The failed first attempt must not leave a loaded copy behind, or the retry would make
        // two.
        Assert.Single(Bundle.AllLoaded, b => b.Name == "needs/dep.cab");
    }

    [Fact]
    public void A_corrupted_bundle_fails_like_a_missing_one()
    {
        _f.LoadManifest();
        var bytes = File.ReadAllBytes(Path.Combine(_f.Folder, "sound/sfx.cab"));
        // Flipping the bits of one byte keeps the file length the same, so it is the content hash
        // that has to catch the change.
        bytes[^2] ^= 0xFF;
        _f.Write("sound/sfx.cab", bytes);
        var called = false;
        M.LoadAudioClip("sound/sfx", "click", _ => called = true);
        _f.Settle();
        Assert.False(called);
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.Contains("content hash"));
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.EndsWith("abName:sound/sfx.cab", StringComparison.Ordinal));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_queue_goes_on()
    {
        _f.LoadManifest();
        var second = false;
        M.LoadSprite("ui/common", "icon", _ => throw new InvalidOperationException("boom"));
        M.LoadSprite("ui/common", "icon", _ => second = true);
        _f.RunUntil(() => second);
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.Contains("boom"));
        // The request whose callback threw keeps its reference, so it needs an unload like the
        // other one.
        Assert.Equal(2, _f.Count("ui/common.cab"));
    }

    [Fact]
    public void Thorough_unload_destroys_what_was_loaded_and_plain_unload_keeps_it()
    {
        _f.LoadManifest();
        EngineObject? kept = null, dropped = null;
        M.LoadSprite("ui/common", "icon", o => kept = o[0]);
        _f.RunUntil(() => kept != null);
        M.UnloadAssetBundle("ui/common");
        // A plain unload lets go of the bundle, but the sprite taken from it stays usable.
        Assert.True(EngineObject.IsAlive(kept));

        M.LoadSprite("ui/common", "icon", o => dropped = o[0]);
        _f.RunUntil(() => dropped != null);
        // With isThorough the sprite is destroyed too, so no user of it may remain when this is
        // called.
        M.UnloadAssetBundle("ui/common", isThorough: true);
        Assert.False(EngineObject.IsAlive(dropped));
    }
}
