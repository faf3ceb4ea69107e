/*
 * Covers loading scenes, finding objects by name or path, and the transform tree with its active
 * children. Scenes are registered with a function that fills them, so a load runs that function
 * and needs no files. A synchronous load is complete when the call returns, while an asynchronous
 * one needs the host to step until it reports done. Every test starts with a new host and an empty
 * Recorder log.
 */
using System.Numerics;

namespace Engine.Tests.Scene;

public class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneTests() => Recorder.Log.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Single_load_keeps_persistent_objects_and_destroys_the_rest()
    {
        SceneManager.Register("Next", _ => new GameObject("fresh"));
        var keep = new GameObject("keep");
        var keptChild = new GameObject("kid");
        keptChild.Transform.SetParent(keep.Transform);
        // Marking the child keeps its whole tree: the root becomes persistent too, so the path
        // "keep/kid" still resolves after the load.
        keptChild.MarkPersistent();
        var drop = new GameObject("drop");
        drop.AddComponent<Recorder>();

        var scene = SceneManager.LoadScene("Next");

        Assert.True(keep.IsPersistent);
        Assert.True(EngineObject.IsAlive(keptChild));
        Assert.True(drop.IsDestroyed);
        // No frame has run, so the recorder never got a start. The load itself delivers disable
        // and destroy before it returns.
        Assert.Equal(["create", "enable", "disable", "destroy"], Recorder.Log);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Same(keptChild, GameObject.Find("keep/kid"));
    }

    [Fact]
    public void Additive_async_load_reports_progress_and_keeps_the_loaded_scene()
    {
        SceneManager.Register("Extra", _ => new GameObject("extra"));
        var first = new GameObject("first");
        var load = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        Assert.True(_host.RunUntil(() => load.IsDone, 10));
        Assert.Null(load.Error);
        Assert.Equal(1f, load.Progress);
        Assert.True(EngineObject.IsAlive(first));
        Assert.Equal("Extra", GameObject.Find("extra")!.Scene.Name);
        // An additive load adds its scene without making it the active one.
        Assert.NotSame(load.Scene, SceneManager.ActiveScene);
    }

    [Fact]
    public void Unknown_scene_fails_with_a_clear_error()
    {
        var load = SceneManager.LoadSceneAsync("Nowhere");
        // An unknown name ends the asynchronous load at once with an error text, without a step,
        // whereas the synchronous call throws.
        Assert.True(load.IsDone);
        Assert.Contains("Nowhere", load.Error);
        Assert.Throws<InvalidOperationException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void Find_ignores_inactive_objects_but_transform_find_does_not()
    {
        var root = new GameObject("root");
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(GameObject.Find("root/hidden"));
        Assert.Same(hidden.Transform, root.Transform.Find("hidden"));
        Assert.False(hidden.ActiveInHierarchy);
        root.SetActive(false);
        // The child's own flag is on again, but an inactive parent still keeps it inactive in the
        // hierarchy.
        hidden.SetActive(true);
        Assert.False(hidden.ActiveInHierarchy);
    }

    [Fact]
    public void Transform_world_conversions_follow_the_parent_chain()
    {
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // The parent scales (1, 0, 0) to (2, 0, 0), turns it 90 degrees about Z to (0, 2, 0), then
        // adds its position: (10, 2, 0).
        AssertClose(new Vector3(10, 2, 0), child.Position);
        AssertClose(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));

        // Detaching with keepWorld moves the parent's scale and rotation into the child's local
        // values, so it stays where it was in the world.
        child.SetParent(null, keepWorld: true);
        AssertClose(new Vector3(10, 2, 0), child.Position);
        AssertClose(new Vector3(2, 2, 2), child.LocalScale);
        AssertClose(new Vector3(0, 0, 90), child.LocalEulerAngles);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    /// <summary>
    /// Rotation goes through floating-point maths, so points are compared by distance and not for
    /// exact equality.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_transform_knows_its_active_children_through_toggles_moves_and_destruction()
    {
        var (a, b) = (new GameObject("a"), new GameObject("b"));
        var kids = Enumerable.Range(0, 6).Select(i => new GameObject("k" + i)).ToArray();
        foreach (var k in kids) k.Transform.SetParent(a.Transform);
        kids[1].SetActive(false);
        kids[3].SetActive(false);
        kids[3].Transform.SetParent(b.Transform);
        kids[4].Transform.SetParent(b.Transform);
        kids[1].SetActive(true);
        kids[0].SetActive(false);
        // Switching off an object that is already off must not remove it from the parent's active
        // children a second time.
        kids[0].SetActive(false);
        EngineObject.DestroyImmediate(kids[2]);
        kids[3].SetActive(true);
        var grand = new GameObject("g");
        grand.Transform.SetParent(kids[5].Transform);
        kids[5].SetActive(false);

        static string[] Names(Transform t) => [.. t.ActiveChildren.Select(c => c.Name).Order()];
        // Of a's six children, k0 and k5 are off, k2 is destroyed, and k3 and k4 have moved to b,
        // which leaves k1.
        Assert.Equal(["k1"], Names(a.Transform));
        Assert.Equal(["k3", "k4"], Names(b.Transform));
        // The list goes by each child's own flag: g is listed although its parent k5 is inactive.
        Assert.Equal(["g"], Names(kids[5].Transform));
    }
}
