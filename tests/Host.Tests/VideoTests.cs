/*
 * Calls PlayVideo from Lua in a booted headless host and watches when the script's callback runs.
 * The callback leaves its mark in a Lua global, which the tests read back through Eval.
 */
using Engine;
using Engine.Video;

namespace Host.Tests;

/// <summary>GameManager.PlayVideo as scripts call it, on the headless clock.</summary>
public sealed class VideoTests : IDisposable
{
    private readonly PackedGame _game = new PackedGame().Pack();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_callback_runs_after_the_packaged_clip_has_played_and_two_frames_more()
    {
        using var host = new BootedHost(_game);
        Assert.True(host.RunToOutcome().Started);
        // The "or true" gives the expression a value whatever PlayVideo returns.
        host.Eval("morvik.GameManager.Ins:PlayVideo('video/intro.mp4', function() done_at = Engine.Time.realtimeSinceStartup end) or true");
        var started = Time.RealtimeSinceStart;
        Assert.True(FullScreenMovie.IsPlaying);
        // At 1/30 second a frame, 600 frames allow 20 seconds of game time, far more than the clip
        // needs.
        host.Host.RunUntil(() => host.Eval("done_at") != null, 600, 1f / 30);
        var elapsed = (double)host.Eval("done_at")! - started;
        // The sample clip lasts two seconds.
        Assert.InRange(elapsed, 2.0, 2.0 + 4f / 30);
        Assert.False(FullScreenMovie.IsPlaying);
    }

    [Theory]
    [InlineData("video/none.mp4", "no such file")]
    [InlineData("files.txt", "not an MP4 file")]
    public void A_video_that_cannot_play_is_logged_and_the_callback_still_runs(string name, string reason)
    {
        using var host = new BootedHost(_game);
        Assert.True(host.RunToOutcome().Started);
        host.Eval($"morvik.GameManager.Ins:PlayVideo('{name}', function() called = true end) or true");
        // The failing cases get three frames, so the callback cannot depend on any playing time.
        host.Host.RunFrames(3);
        Assert.Equal(true, host.Eval("called"));
        Assert.Contains(host.Errors, e => e.Contains(reason));
    }
}
