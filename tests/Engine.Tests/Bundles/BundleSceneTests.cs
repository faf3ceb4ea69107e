/*
 * Tests scenes that are delivered as bundle entries. SceneBundle loads a one-scene bundle, which
 * makes the scene known to SceneManager; the tests then load it by name and step the host until
 * the operation is done. ProbeComponent.Events records the creation steps of components in the
 * scene.
 */
namespace Engine.Tests.Bundles;

public sealed class BundleSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = TestContent.CaptureLog();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when Events looks up its
    /// list in the current engine context.
    /// </summary>
    public BundleSceneTests() => ProbeComponent.Events.Clear();

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        _host.Dispose();
    }

    /// <summary>
    /// The scene name is used as the entry name, and that is the name SceneManager loads it by.
    /// </summary>
    private static Bundle SceneBundle(string scene, string json) =>
        Bundle.LoadFromMemory(TestContent.Bundle($"scene/{scene}.cab", (scene, AssetKind.Scene, json)))!;

    [Fact]
    public void A_single_load_replaces_the_scene_keeps_persistent_objects_and_additive_loads_add()
    {
        var survivor = new GameObject("Survivor");
        survivor.MarkPersistent();
        var doomed = new GameObject("Doomed");
        SceneBundle("Main", """{"objects": [{"name": "Board", "components": [{"type": "ProbeComponent", "fields": {"label": "board"}}]}, {"name": "Hud"}]}""");
        SceneBundle("Popup", """{"objects": [{"name": "Popup"}]}""");

        var load = SceneManager.LoadSceneAsync("Main");
        Assert.True(_host.RunUntil(() => load.IsDone, 10));
        Assert.Null(load.Error);
        Assert.Equal(["Board", "Hud"], load.Scene!.Roots.Select(r => r.Name));
        // Board has no count, icon or peer in its JSON, so these show their defaults: 0 and two
        // empty texts.
        Assert.Equal(["create board count=0 icon= peer=", "enable board"], ProbeComponent.Events);
        Assert.True(EngineObject.IsAlive(survivor));
        Assert.False(EngineObject.IsAlive(doomed));

        var popup = SceneManager.LoadSceneAsync("Popup", LoadSceneMode.Additive);
        Assert.True(_host.RunUntil(() => popup.IsDone, 10));
        // Main must still be loaded, since an additive load leaves the earlier scene in place,
        // while the new scene's roots hold just its own object.
        Assert.NotNull(SceneManager.GetScene("Main"));
        Assert.Equal("Popup", Assert.Single(popup.Scene!.Roots).Name);
    }

    [Fact]
    public void Scenes_leave_with_their_bundle_and_a_damaged_scene_fails_its_load()
    {
        var bundle = SceneBundle("Main", """{"objects": [{"name": "Board"}]}""");
        Assert.True(SceneManager.CanLoad("Main"));
        // Even the plain unload, which keeps loaded assets alive, takes away the scenes the bundle
        // offered.
        bundle.Unload(false);
        Assert.False(SceneManager.CanLoad("Main"));

        // This is valid JSON of the wrong shape, an object where a list is needed. The load must
        // still finish, carrying an error that names the scene.
        SceneBundle("Broken", """{"objects": {"oops": 1}}""");
        var load = SceneManager.LoadSceneAsync("Broken");
        Assert.True(_host.RunUntil(() => load.IsDone, 10));
        Assert.Contains("Broken", load.Error);
    }
}
