/*
 * Checks tweens and sequences: their values frame by frame, loops, kills, callbacks and the easing
 * curves. Tests create tweens on a shared box or on objects of their own, and step the host in
 * quarter-second frames, so a tween of one second takes four. A tween joins the runner when it is
 * made and leaves it when it completes, is killed or loses its object, which the runner's count
 * shows. Changes made to an object after its tween is created but before the first frame still
 * affect where the tween starts.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run in the order they are written, so this object is created after the
    /// host. Keep the host first.
    /// </summary>
    private readonly Transform _box = new GameObject("box").Transform;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A quarter is exact in binary floating point, so times add up without rounding and most
    /// values can be compared exactly.
    /// </summary>
    private void Frames(int n) => _host.RunFrames(n, 0.25f);

    [Fact]
    public void A_tween_follows_its_curve_from_where_its_object_is_when_its_delay_ends()
    {
        _box.LocalPosition = new Vector3(9, 0, 0);
        var done = 0;
        var move = Tween.LocalMove(_box, new Vector3(4, 8, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done++);
        // The start is read when the delay ends, so the tween leaves from zero and not from the 9
        // that held when it was made. After two frames of delay and two of movement it is halfway,
        // at (2, 4, 0).
        _box.LocalPosition = Vector3.Zero;
        Frames(2);
        Assert.Equal(Vector3.Zero, _box.LocalPosition);
        Frames(2);
        Assert.Equal(new Vector3(2, 4, 0), _box.LocalPosition);
        Frames(2);
        Assert.Equal(new Vector3(4, 8, 0), _box.LocalPosition);
        Assert.Equal((1, false, true), (done, move.IsPlaying, move.IsComplete));
        Frames(2);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Each cycle of 0.5 s takes two frames. On the frame where a cycle ends, Restart already shows
    /// the next cycle's start, 0, while Yoyo shows the turning point, 1. The last cycle has no
    /// successor, so Restart stays at 1 and Yoyo at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    public void Loops_restart_or_come_back(LoopType type, float[] expected)
    {
        var scale = Tween.Scale(_box, new Vector3(1, 1, 1), 0.5f).SetEase(Ease.Linear).SetLoops(2, type);
        _box.LocalScale = Vector3.Zero;
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            Frames(1);
            seen.Add(_box.LocalScale.X);
        }
        Assert.Equal(expected, seen);
        Assert.True(scale.IsComplete);
    }

    [Fact]
    public void Killing_stops_it_where_it_is_or_at_its_end_and_a_destroyed_object_stops_it_quietly()
    {
        var calls = 0;
        var a = Tween.LocalMove(_box, new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        Frames(2);
        // A plain kill leaves the box at 4, half of 8, and does not call OnComplete.
        a.Kill();
        Frames(2);
        Assert.Equal((4f, 0, false), (_box.LocalPosition.X, calls, a.IsPlaying));

        var b = Tween.Rotate(_box, new Vector3(0, 0, 90), 1f).SetLoops(-1).OnComplete(() => calls++);
        Frames(1);
        // Killing with complete jumps to the end value and calls OnComplete, even for a tween that
        // loops without end.
        b.Kill(complete: true);
        Assert.Equal((90f, 1), (_box.LocalEulerAngles.Z, calls), new ApproxTuple());

        var other = new GameObject("other");
        var c = Tween.Move(other.Transform, Vector3.One, 1f).OnComplete(() => calls++);
        // Losing its object ends a tween without calling OnComplete and without marking it
        // complete, so the call count stays at 1.
        EngineObject.DestroyImmediate(other);
        Frames(8);
        Assert.Equal((1, false, false), (calls, c.IsPlaying, c.IsComplete));
        Assert.Equal(0, TweenRunner.Count);
    }

    [Fact]
    public void A_sequence_plays_its_steps_in_turn_and_loops_from_the_start()
    {
        var image = new GameObject("img").AddComponent<Image>();
        image.Color = Color.White;
        var log = new List<string>();
        var sequence = Sequence.Create()
            .Append(Tween.LocalMove(_box, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("moved")))
            .AppendInterval(0.5f)
            .Append(Tween.Fade(image, 0f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("faded")))
            .SetLoops(2)
            .OnComplete(() => log.Add("done"));
        // One cycle takes six frames: two to move, two of interval, two to fade. The fade does not
        // touch the image before its turn, so alpha is still 1 after four frames.
        Frames(2);
        Assert.Equal((1f, 1f), (_box.LocalPosition.X, image.Color.A));
        Frames(2);
        Assert.Equal(1f, image.Color.A);
        Frames(1);
        Assert.Equal(0.5f, image.Color.A);
        Frames(1);
        // The first cycle is over: the second starts from every step's start at once.
        Assert.Equal(["moved", "faded"], log);
        Assert.Equal((0f, 1f), (_box.LocalPosition.X, image.Color.A));
        Frames(1);
        Assert.Equal(0.5f, _box.LocalPosition.X);
        // This brings the total to twelve frames, the end of the second cycle. Step callbacks ran
        // in both cycles, but the sequence's own callback ran once, at the very end.
        Frames(5);
        Assert.Equal(["moved", "faded", "moved", "faded", "done"], log);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void A_throwing_callback_ends_only_its_own_tween()
    {
        var first = new GameObject("first").Transform;
        Tween.LocalMove(first, Vector3.One, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        var second = Tween.LocalMove(_box, Vector3.One, 1f).SetEase(Ease.Linear);
        // The frame the callback throws in ends the step there; the tweens after it go on from the next frame.
        Frames(2);
        Assert.True(second.IsPlaying);
        // Two undisturbed frames would give 0.5. The throw on the first frame cost this tween one
        // step, so it has moved by a single quarter.
        Assert.Equal(0.25f, _box.LocalPosition.X);
    }

    [Fact]
    public void Tweens_changed_or_stopped_while_running_behave_as_if_stepped_alone_and_complete_in_the_order_they_were_made()
    {
        var log = new List<string>();
        var objects = new Transform[4];
        for (var i = 0; i < 4; i++) objects[i] = new GameObject("o" + i).Transform;
        // Different curves and properties, all ending on the same frame.
        Tween.Scale(objects[0], Vector3.One, 1f).SetEase(Ease.InQuad).OnComplete(() => log.Add("scale"));
        var moved = Tween.LocalMove(objects[1], new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("move"));
        Tween.Rotate(objects[2], new Vector3(0, 0, 90), 1f).SetEase(Ease.OutCubic).OnComplete(() => log.Add("rotate"));
        var gone = Tween.LocalMove(objects[3], Vector3.One, 1f).OnComplete(() => log.Add("gone"));
        var killed = Tween.LocalMove(_box, new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("killed"));
        Frames(2);
        // The new curve applies to the whole tween, not just to the rest of it: at three quarters
        // of the time the position is 4 × 0.75 × 0.75 = 2.25, as if it had been InQuad from the
        // start.
        moved.SetEase(Ease.InQuad);
        EngineObject.DestroyImmediate(objects[3].GameObject);
        killed.Kill();
        Frames(1);
        Assert.Equal((4 * 0.75f * 0.75f, 4f), (objects[1].LocalPosition.X, _box.LocalPosition.X));
        // Five tweens were made; the one with the destroyed object and the killed one have left
        // the runner.
        Assert.Equal((false, false, 3), (gone.IsPlaying, killed.IsPlaying, TweenRunner.Count));
        Frames(1);
        // All three end on the same frame, and the callbacks follow the order of creation although
        // curves and properties differ.
        Assert.Equal(["scale", "move", "rotate"], log);
        Assert.Equal(0, TweenRunner.Count);
    }

    /// <summary>
    /// Both ends are compared to three decimals, which leaves room for rounding in curves that do
    /// not hit 0 or 1 exactly.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutElastic)]
    public void Every_curve_runs_from_0_to_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 3);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 3);
    }

    /// <summary>
    /// Needed where an angle is read back from a rotation and may come out as 90.0004 and not 90.
    /// The call count must still match exactly.
    /// </summary>
    private sealed class ApproxTuple : IEqualityComparer<(float, int)>
    {
        public bool Equals((float, int) a, (float, int) b) => Math.Abs(a.Item1 - b.Item1) < 1e-3 && a.Item2 == b.Item2;
        /// <summary>
        /// Values that count as equal may differ in their bits, so a constant is the simple way to
        /// give equal items equal hashes.
        /// </summary>
        public int GetHashCode((float, int) obj) => 0;
    }
}
