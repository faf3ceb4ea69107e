/*
 * Checks scene loading: progress is counted in hundredths, one per frame, and completion comes
 * after the last step. The constructor writes a scene bundle that the manifest does not list, and
 * no test here loads the manifest. Tests record callbacks and frame numbers while the host steps,
 * then compare them with the expected count.
 */
using Engine;
using morvik;

namespace Morvik.Tests.Resources;

public sealed class SceneLoadTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public SceneLoadTests() =>
        _f.Write("scene/Level.cab", ContentFixture.Bundle("scene/Level.cab", ("Level", AssetKind.Scene, """{"objects": [{"name": "Board"}]}""")));

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Progress_counts_hundredths_one_per_frame_then_completion_follows_and_survivors_stay()
    {
        var survivor = new GameObject("Survivor");
        survivor.MarkPersistent();
        var events = new List<string>();
        var frames = new List<long>();
        _f.Manager.LoadScene("Level", () => events.Add("complete"), p => { events.Add(p.ToString("0.00")); frames.Add(Time.FrameCount); });
        _f.RunUntil(() => events.Contains("complete"));

        Assert.Equal(Enumerable.Range(1, 100).Select(i => (i / 100f).ToString("0.00")).Append("complete"), events);
        // Each callback must fall exactly one frame after the one before, so 100 steps cover 100
        // consecutive frames.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => frames[0] + i), frames);
        Assert.Equal("Level", SceneManager.ActiveScene.Name);
        Assert.Equal("Board", Assert.Single(SceneManager.ActiveScene.Roots).Name);
        Assert.True(EngineObject.IsAlive(survivor));
        // The loaded scene does not need its bundle any more, so the bundle must be gone by
        // completion.
        Assert.DoesNotContain(Bundle.AllLoaded, b => b.Name == "scene/Level.cab");
    }

    [Fact]
    public void Without_a_progress_callback_completion_still_comes_after_the_count()
    {
        var done = false;
        _f.Manager.LoadScene("Level", () => done = true);
        var frame = Time.FrameCount;
        _f.RunUntil(() => done);
        // The count still takes its 100 frames with nobody listening, so completion cannot come
        // early.
        Assert.True(Time.FrameCount - frame >= 100);
    }

    [Fact]
    public void A_start_fraction_of_one_half_begins_the_count_at_051()
    {
        var bundle = Bundle.LoadFromFile(Path.Combine(_f.Folder, "scene/Level.cab"));
        var values = new List<double>();
        var done = false;
        // Starting the routine directly is what allows a start fraction to be given. From 0.5 the
        // first report is 0.51, and the hundredths up to 1.00 make 50 reports.
        _f.Manager.StartRoutine(_f.Manager.LoadNormalScene("Level", bundle, LoadSceneMode.Additive, () => done = true, values.Add, 0.5f));
        _f.RunUntil(() => done);
        Assert.Equal(50, values.Count);
        Assert.Equal(0.51, values[0]);
    }

    [Fact]
    public void A_scene_that_cannot_be_fetched_reports_neither_progress_nor_completion()
    {
        var calls = 0;
        _f.Manager.LoadScene("Nowhere", () => calls++, _ => calls++);
        bool Failed() => _f.Log.Messages(LogLevel.Error).Any(m => m.StartsWith("LoadScenePlayer Error:", StringComparison.Ordinal) && m.EndsWith("scene/Nowhere.cab", StringComparison.Ordinal));
        Assert.True(_f.Host.RunUntilReal(Failed, TimeSpan.FromSeconds(10)));
        // A full count needs 100 frames, so 120 are enough for a wrongly started one to reach
        // completion.
        _f.Host.RunFrames(120);
        Assert.Equal(0, calls);
    }
}
