/*
 * Plays the sample clip in a game window opened inside the test process, on a virtual screen. The
 * test steps the host frame by frame, since the movie's progress is watched between frames, and
 * reads rendered pixels to tell the clip from the green scene behind it. It then checks how one
 * Play call replaces another and how a file that isn't a movie ends. DISPLAY and the frame loop
 * are process-wide, so both are put back at the end.
 */
using Morvik.Testing;
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.MonoGame;
using Engine.MonoGame.Video;
using Engine.UI;
using Engine.Video;

namespace EndToEnd.Tests;

/// <summary>The sample clip plays through libvlc in a real window, over the scene, and its wait ends with the clip.</summary>
[Collection(OneDisplay.Name)]
public class FullScreenMovieTests
{
    [Fact]
    public void The_sample_clip_covers_the_window_its_wait_ends_after_the_clip_and_undecodable_files_fail()
    {
        using var screen = new VirtualScreen();
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        // Must be set before the host is created, because the window opens in this process and
        // finds its display through this variable.
        Environment.SetEnvironmentVariable("DISPLAY", screen.Display);
        try
        {
            // The braces end the host's life before the last check, which looks at the player left
            // after disposal.
            using (var host = new GameWindowHost(new WindowOptions { Width = 360, Height = 240, VSync = false, Resizable = false }, () =>
            {
                FrameLoop.Reset();
                Input.Reset();
                var canvas = new GameObject("ui").AddComponent<Canvas>();
                var image = new GameObject("scene");
                image.Transform.SetParent(canvas.Transform, false);
                // Far larger than the 360 x 240 window, so green shows wherever the movie does not
                // cover it.
                image.AddComponent<UIRect>().SizeDelta = new Vector2(2000, 2000);
                image.AddComponent<Image>().Color = Color.Green;
            }))
            {
                host.RunOneFrame();
                Assert.IsType<VlcMoviePlayer>(FullScreenMovie.Player);
                var clip = Path.Combine(Repository.Root, "samples", "game", "video", "intro.mp4");

                var clock = Stopwatch.StartNew();
                var movie = FullScreenMovie.Play("file://" + clip);
                PixelTexture? picture = null;
                // The time limit keeps a clip that never ends from hanging the test; the IsDone
                // check below then reports it.
                while (!movie.IsDone && clock.Elapsed < TimeSpan.FromSeconds(15))
                {
                    host.RunOneFrame();
                    // Halfway through, the clip's red and blue halves fill the window; its 16:9 picture is cropped at the sides.
                    if (picture is null && clock.Elapsed > TimeSpan.FromSeconds(1) && FullScreenMovie.Player.Frame is not null)
                        picture = host.RenderToTexture();
                }
                var playedFor = clock.Elapsed;

                Assert.True(movie.IsDone, "the clip did not end");
                Assert.Null(movie.Failure);
                // The lower bound catches a wait that ends before the clip has played; 15 is the
                // loop's own limit.
                Assert.InRange(playedFor.TotalSeconds, 1.8, 15);
                Assert.NotNull(picture);
                // Filling 240 rows at 16:9 makes the picture about 427 wide, so some 33 columns
                // are cut on each side and the colour border stays at x = 180. Fitting the width
                // instead would give about 203 rows and leave y = 230 in an empty band.
                AssertNear(new Rgba32(255, 0, 0), picture.GetPixel(10, 120));
                AssertNear(new Rgba32(255, 0, 0), picture.GetPixel(170, 230));
                AssertNear(new Rgba32(0, 0, 255), picture.GetPixel(190, 230));
                AssertNear(new Rgba32(0, 0, 255), picture.GetPixel(350, 120));

                // One more frame after the end lets the scene show again without the movie.
                host.RunOneFrame();
                AssertNear(new Rgba32(0, 255, 0), host.RenderToTexture().GetPixel(180, 120));

                // A second clip ends the first; one libvlc cannot decode fails soon with a reason.
                var notes = Path.Combine(Path.GetTempPath(), $"morvik-notes-{Guid.NewGuid():N}.mp4");
                File.WriteAllText(notes, "some notes, not a movie");
                try
                {
                    var first = FullScreenMovie.Play(clip);
                    host.RunOneFrame();
                    var broken = FullScreenMovie.Play(notes);
                    // Checked with no frame in between: the second Play itself completes the first
                    // movie, and being replaced does not count as a failure.
                    Assert.True(first.IsDone);
                    Assert.Null(first.Failure);
                    clock.Restart();
                    while (!broken.IsDone && clock.Elapsed < TimeSpan.FromSeconds(5)) host.RunOneFrame();
                    Assert.True(broken.IsDone, "the undecodable file did not end");
                    Assert.False(string.IsNullOrEmpty(broken.Failure));
                }
                finally { File.Delete(notes); }
            }
            // Closing the window shuts libvlc down and leaves the headless player.
            Assert.IsType<HeadlessMoviePlayer>(FullScreenMovie.Player);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", previous);
            FrameLoop.Shutdown();
        }
    }

    /// <summary>
    /// Compares the channel that is furthest off and allows 40, since decoded video rarely gives
    /// exact colours. For red, (225, 20, 10) is off by 30 and passes.
    /// </summary>
    private static void AssertNear(Rgba32 expected, Rgba32 actual)
    {
        var off = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(off <= 40, $"expected about {expected}, found {actual}");
    }
}
