/*
 * Plays clips through the static FullScreenMovie and checks when they end, how failures are
 * reported and what is drawn meanwhile. Clips are tiny files from Mp4Fixture in a temporary
 * folder, and time moves only when a test steps the host, so the end of a clip can be predicted to
 * the frame. The player, the host and the log sink are set up per test and undone in Dispose. The
 * picture test swaps in PicturePlayer to control the frame shown and the moment the clip ends.
 */
using System.Collections;
using System.Numerics;
using Engine.UI;
using Engine.Video;

namespace Engine.Tests.Video;

public sealed class FullScreenMovieTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Install();
    private readonly string _folder = Directory.CreateTempSubdirectory("morvik-movie-").FullName;

    public void Dispose()
    {
        // The player is static state that the picture test replaces, so a fresh headless one is
        // put back for the tests that follow.
        FullScreenMovie.Player = new HeadlessMoviePlayer();
        _host.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    private string Clip(string name, double seconds)
    {
        var path = Path.Combine(_folder, name);
        // A time scale of 1000 makes the duration milliseconds: 0.5 seconds is stored as 500.
        File.WriteAllBytes(path, Mp4Fixture.Build(1000, (ulong)(seconds * 1000)));
        return path;
    }

    /// <summary>
    /// A bare component, needed because routines are started on one.
    /// </summary>
    private sealed class Owner : Component;

    [Fact]
    public void A_clip_ends_after_its_length_of_unscaled_time_and_resumes_the_routine_waiting_on_it()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        // A negative start value cannot be mistaken for a real time if the routine never resumes.
        var resumedAt = -1.0;
        IEnumerator Watch(MoviePlayback movie)
        {
            yield return movie;
            resumedAt = Time.RealtimeSinceStartPrecise;
        }
        // Starting the clip at 0.25 rather than 0 tells its own length apart from the time since
        // start: it must end at 0.25 + 2 = 2.25.
        _host.Step(0.25f);
        var movie = FullScreenMovie.Play(Clip("intro.mp4", 2));
        owner.StartRoutine(Watch(movie));
        Time.TimeScale = 0; // paused game time does not hold the clip

        // Seven frames make 1.75 seconds, just short of the clip's 2. The next step reaches the
        // end exactly.
        _host.RunFrames(7, 0.25f);
        Assert.False(movie.IsDone);
        Assert.True(FullScreenMovie.IsPlaying);
        _host.Step(0.25f);
        Assert.True(movie.IsDone);
        Assert.Null(movie.Failure);
        Assert.Equal(2.25, resumedAt, 6);
        Assert.False(FullScreenMovie.IsPlaying);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// This data is static and the temporary folder belongs to a test instance, so {dir} stands for
    /// the folder until the test replaces it.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "{dir}/missing.mp4", "no such file" },
        { "file://{dir}/missing.mp4", "no such file" },
        { "file://otherhost/intro.mp4", "not a local file URL" },
        { "{dir}/notes.mp4", "not an MP4 file" },
        { "intro.mp4", "not an absolute path" },
        { "http://127.0.0.1:1/intro.mp4", "only local files" },
        { "", "no path given" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_missing_or_unplayable_file_completes_at_once_with_a_logged_reason(string path, string reason)
    {
        // Exists on disk but holds plain text, so the case that names it fails on content and not
        // on a missing file.
        File.WriteAllText(Path.Combine(_folder, "notes.mp4"), "some notes, not a movie");
        path = path.Replace("{dir}", _folder);

        var movie = FullScreenMovie.Play(path);

        // No frame is stepped between Play and this check: a refused clip must be done when Play
        // returns.
        Assert.True(movie.IsDone);
        Assert.Contains(reason, movie.Failure);
        Assert.False(FullScreenMovie.IsPlaying);
        var line = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Contains($"'{path}'", line);
        Assert.Contains(reason, line);
    }

    [Theory]
    [InlineData("escaped")]
    [InlineData("file:///")]
    [InlineData("file://localhost")]
    public void File_urls_play_the_file_they_name(string form)
    {
        // The space in the name matters: the escaped form turns it into %20, which has to be
        // decoded, while the other forms carry it as it is.
        var path = Clip("my intro.mp4", 0.5);
        var url = form == "escaped" ? new Uri(path).AbsoluteUri : form + path;
        var movie = FullScreenMovie.Play(url);
        Assert.False(movie.IsDone, movie.Failure);
        _host.RunFrames(2, 0.25f);
        Assert.True(movie.IsDone);
        Assert.Null(movie.Failure);
    }

    [Fact]
    public void Playing_a_second_clip_ends_the_first()
    {
        var first = FullScreenMovie.Play(Clip("first.mp4", 1));
        _host.Step(0.5f);
        var second = FullScreenMovie.Play(Clip("second.mp4", 1));
        Assert.True(first.IsDone);
        // Being replaced counts as a normal end, not as a failure.
        Assert.Null(first.Failure);
        Assert.Same(second, FullScreenMovie.Current);

        // The second clip has its own clock. If the half second spent on the first one counted, it
        // would be over by now.
        _host.Step(0.75f);
        Assert.False(second.IsDone);
        _host.Step(0.25f);
        Assert.True(second.IsDone);
    }

    /// <summary>A player that shows a fixed picture until the test ends the clip.</summary>
    private sealed class PicturePlayer(Texture? picture) : IMoviePlayer
    {
        /// <summary>
        /// Holds the callback given to Play, so a test ends the clip by calling it; null reports no
        /// failure. Stop clears it, after which there is nothing to call.
        /// </summary>
        public Action<string?>? Ended;
        public Texture? Frame { get; set; } = picture;
        public void Play(string file, Action<string?> ended) => Ended = ended;
        public void Stop() => Ended = null;
        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void The_picture_covers_the_screen_keeping_its_aspect_and_the_scene_shows_again_after_the_clip()
    {
        Screen.Width = 100;
        Screen.Height = 100;
        SceneRenderer.ClearColor = Color.Black;
        var canvas = new GameObject("ui").AddComponent<Canvas>();
        var image = new GameObject("image");
        image.Transform.SetParent(canvas.Transform, false);
        image.AddComponent<UIRect>().SizeDelta = new Vector2(100, 100);
        // Green fills the whole canvas, so any part of the scene that shows through the movie is
        // easy to tell from black.
        image.AddComponent<Image>().Color = Color.Green;
        // Four bands of a 2:1 picture: filling a square screen shows the middle two, each 50 pixels wide.
        Rgba32[] columns = [new(255, 0, 0), new(0, 0, 255), new(255, 255, 0), new(255, 0, 255)];
        // Scaled by 5 to fill the height, the 40x20 picture becomes 200x100, and 50 pixels are cut
        // from either side. Bands 1 and 2 are left, at x 0..50 and 50..100.
        var picture = new PixelTexture(40, 20);
        for (var y = 0; y < 20; y++)
            for (var x = 0; x < 40; x++) picture.SetPixel(x, y, columns[x / 10]);
        var player = new PicturePlayer(null);
        FullScreenMovie.Player = player;

        FullScreenMovie.Play(Clip("intro.mp4", 1));
        _host.Step();
        var beforePicture = SceneRenderer.RenderToTexture();
        // While a clip plays without a picture yet, the screen is black and the scene stays
        // hidden.
        Assert.All(new[] { (5, 5), (50, 50), (95, 95) }, p => Assert.Equal(new Rgba32(0, 0, 0), beforePicture.GetPixel(p.Item1, p.Item2)));

        player.Frame = picture;
        // Rendered without another host step, so the player's frame has to be read at drawing
        // time.
        var frame = SceneRenderer.RenderToTexture();
        Assert.Equal(columns[1], frame.GetPixel(2, 50));
        Assert.Equal(columns[1], frame.GetPixel(20, 2));
        Assert.Equal(columns[2], frame.GetPixel(80, 97));
        Assert.Equal(columns[2], frame.GetPixel(97, 50));

        player.Ended!(null);
        _host.Step();
        Assert.Equal(new Rgba32(0, 255, 0), SceneRenderer.RenderToTexture().GetPixel(50, 50));
    }
}
