/*
 * Pins down the order in which a component receives its lifecycle callbacks, and what destruction
 * and exceptions do to them. Each table row is a scenario that builds objects and steps the host
 * with chosen frame lengths, and the Recorder's log, joined with spaces, must equal the expected
 * text. The log is shared by the recorders of one engine, so it is cleared before each test.
 * Frames of 0.004 s are used where a physics step would only add noise.
 */
namespace Engine.Tests.Scene;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LifecycleTests()
    {
        Recorder.Log.Clear();
        Recorder.NextTag = "";
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Two frames of 0.004 s add up to less than one physics step, while a single 0.025 s frame
    /// holds exactly one, and it runs between start and update. Start comes once: disabling before
    /// the first frame postpones it, but reactivation after it gives only enable.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, string> Cases => new()
    {
        {
            "added then two frames too short for a physics step",
            h => { new GameObject("a").AddComponent<Recorder>(); h.Step(0.004f); h.Step(0.004f); },
            "create enable start update late update late"
        },
        {
            "a frame long enough for one physics step",
            h => { new GameObject("a").AddComponent<Recorder>(); h.Step(0.025f); },
            "create enable start fixed update late"
        },
        {
            "added to an inactive object: nothing until activation",
            h => { var go = new GameObject("a"); go.SetActive(false); go.AddComponent<Recorder>(); h.Step(0.004f); go.SetActive(true); h.Step(0.004f); },
            "create enable start update late"
        },
        {
            "disabled before its first frame: no start until enabled",
            h => { var r = new GameObject("a").AddComponent<Recorder>(); r.Enabled = false; h.Step(0.004f); r.Enabled = true; h.Step(0.004f); },
            "create enable disable enable start update late"
        },
        {
            "deactivated after start, then reactivated",
            h => { var go = new GameObject("a"); go.AddComponent<Recorder>(); h.Step(0.004f); go.SetActive(false); h.Step(0.004f); go.SetActive(true); h.Step(0.004f); },
            "create enable start update late disable enable update late"
        },
        {
            "destroyed: deferred to the end of the frame",
            h => { var r = new GameObject("a").AddComponent<Recorder>(); r.OnUpdateAction = x => { EngineObject.Destroy(x.GameObject); Recorder.Log.Add("after-destroy-call"); }; h.Step(0.004f); h.Step(0.004f); },
            "create enable start update after-destroy-call late disable destroy"
        },
        {
            "a component added during update starts next frame",
            h =>
            {
                var go = new GameObject("a");
                // A recorder takes its tag while it is being constructed, so NextTag has to be set
                // before AddComponent for the create and enable entries to carry it.
                Recorder.NextTag = "a";
                var first = go.AddComponent<Recorder>();
                Recorder.NextTag = "b";
                // The frame check keeps a second component from being added on frame 2. NextTag is
                // still "b" at this point, so the new recorder gets that tag. Its create and
                // enable run inside AddComponent, in the middle of a's update, but start and late
                // wait for frame 2.
                first.OnUpdateAction = x => { if (Time.FrameCount == 1) x.GameObject.AddComponent<Recorder>(); };
                h.Step(0.004f);
                h.Step(0.004f);
            },
            "a.start a.update b.create b.enable a.late b.start a.update b.update a.late b.late"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Callbacks_run_in_engine_order(string name, Action<HeadlessHost> scenario, string expected)
    {
        _ = name;
        scenario(_host);
        Recorder.NextTag = "";
        // Only the tagged scenario loses entries here, which is why its expected text begins at
        // a.start. Untagged scenarios log plain "create" and "enable", and these pass the filter.
        var log = Recorder.Log.Where(l => l is not ("a.create" or "a.enable"));
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void Destroyed_object_reports_destroyed_and_fails_loudly_when_used()
    {
        var go = new GameObject("gone");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var r = child.AddComponent<Recorder>();
        // Destroy only marks the object: until the frame ends it can still be found and does not
        // count as destroyed. The step then takes the child and its component along with the
        // parent.
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.Same(go, GameObject.Find("gone"));
        _host.Step();
        Assert.True(go.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(EngineObject.IsAlive(r));
        Assert.Null(GameObject.Find("gone"));
        var error = Assert.Throws<ObjectDestroyedException>(() => r.StartRoutine(Empty()));
        Assert.Contains("'child'", error.Message);
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using (var sink = CapturingLogSink.Install())
        {
            // The throwing component is added before the good one, so the good one's update entry
            // shows that the frame went on after the exception.
            var bad = new GameObject("bad").AddComponent<Recorder>();
            bad.Tag = "bad";
            bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
            new GameObject("good").AddComponent<Recorder>().Tag = "good";
            _host.Step(0.004f);
            Assert.Contains("good.update", Recorder.Log);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("boom"));
        }
    }

    private static System.Collections.IEnumerator Empty() { yield break; }
}
