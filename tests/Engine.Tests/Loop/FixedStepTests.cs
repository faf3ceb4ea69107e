/*
 * Tests how frame time is turned into fixed steps. RunFrames feeds frames of a chosen length to
 * the loop, and Stepper counts the fixed updates that result. The cases cover carrying a
 * remainder, the cap on steps per frame, time scaling, and the refusal of unusable time values.
 */
namespace Engine.Tests.Loop;

public class FixedStepTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Stepper : Component
    {
        public int Steps;
        public float SeenDelta;
        /// <summary>
        /// Time.DeltaTime is read inside the step because there it must equal the fixed step, not
        /// the frame length.
        /// </summary>
        protected override void OnFixedUpdate() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    /// <summary>
    /// Worked through: 10 x 0.01 / 0.02 = 5 steps, and 4 x 0.05 / 0.02 = 10, where dropping the
    /// half step of each frame would give 8. 0.3 / 0.01 would be 30 steps, but the cap leaves 8.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.01f, 10, 5)]     // two frames per step
    [InlineData(0.02f, 0.05f, 4, 10)]     // 2.5 steps per frame, remainder carried
    [InlineData(0.01f, 0.3f, 1, 8)]       // capped at 8 steps, the rest dropped
    [InlineData(0.02f, 1.0f, 1, 8)]       // a stall counts as the maximum frame length, then the cap applies
    public void Accumulator_runs_whole_steps_and_caps_them(float step, float frame, int frames, int expected)
    {
        Time.FixedDeltaTime = step;
        var s = new GameObject("s").AddComponent<Stepper>();
        _host.RunFrames(frames, frame);
        Assert.Equal(expected, s.Steps);
        Assert.Equal(step, s.SeenDelta);
    }

    [Fact]
    public void Time_scale_scales_game_time_and_physics_but_not_real_time()
    {
        var s = new GameObject("s").AddComponent<Stepper>();
        Time.TimeScale = 0.5f;
        _host.RunFrames(10, 0.02f);
        // Ten frames of 0.02 s at half speed make 0.1 s of game time, which is 5 steps of 0.02 s.
        // Real time still advances by the full 0.2 s.
        Assert.Equal(5, s.Steps);
        Assert.Equal(0.1, Time.TimeSinceStartPrecise, 5);
        Assert.Equal(0.2, Time.RealtimeSinceStartPrecise, 5);
        Assert.Equal(0.01f, Time.DeltaTime, 5);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(10, Time.FrameCount);
        // Zero is an allowed scale and means paused: ten more frames add no step.
        Time.TimeScale = 0;
        _host.RunFrames(10, 0.02f);
        Assert.Equal(5, s.Steps);
    }

    /// <summary>
    /// NaN needs its own row because comparisons with it are false, so a plain check for values
    /// below zero would let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-0.5f)]
    public void Non_finite_or_negative_times_are_refused_and_the_loop_keeps_stepping(float bad)
    {
        var s = new GameObject("s").AddComponent<Stepper>();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = bad);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = bad);
        Assert.Throws<ArgumentOutOfRangeException>(() => new WaitSeconds(bad));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WaitSecondsRealtime(bad));
        // Unlike the time scale, the fixed step may not be zero, since steps of no length would
        // never use up the accumulated time.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0);
        // The refused values must have left no trace: five frames at the default settings still
        // give five steps.
        _host.RunFrames(5, 0.02f);
        Assert.Equal(5, s.Steps);
    }
}
