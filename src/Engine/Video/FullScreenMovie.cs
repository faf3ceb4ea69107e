using System.Numerics;

namespace Engine.Video;

/// <summary>
/// Plays movies over the whole screen: black behind, the picture scaled to cover the screen keeping its aspect ratio, no
/// controls. One clip plays at a time; starting another ends the first. The window backend installs its decoder as
/// <see cref="Player"/>; otherwise the headless player times clips on the virtual clock.
/// </summary>
public static class FullScreenMovie
{
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];
    // The player goes with its engine.
    private sealed class State : IDisposable
    {
        public IMoviePlayer Player = new HeadlessMoviePlayer();
        public MoviePlayback? Current;
        public void Dispose() => Player.Dispose();
    }

    private static State S => EngineContext.Current.Get<State>();
    private static IMoviePlayer _player { get => S.Player; set => S.Player = value; }

    public static IMoviePlayer Player
    {
        get => _player;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            MainThread.Assert();
            if (ReferenceEquals(value, _player)) return;
            EndCurrent();
            var old = _player;
            _player = value;
            old.Dispose();
        }
    }

    /// <summary>The clip playing now, if any.</summary>
    public static MoviePlayback? Current { get => S.Current; private set => S.Current = value; }

    public static bool IsPlaying => Current is not null;

    /// <summary>
    /// Starts a clip from an absolute path or a "file://" URL. The returned wait is done when the clip has ended, or at
    /// once (with its <see cref="MoviePlayback.Failure"/> logged) when the file is missing or cannot be played.
    /// </summary>
    public static MoviePlayback Play(string path)
    {
        MainThread.Assert();
        EndCurrent();
        var movie = new MoviePlayback(path ?? "");
        if (MovieFile.Resolve(path, out var reason) is not { } file) return Fail(movie, reason);
        Current = movie;
        try { _player.Play(file, failure => Ended(movie, failure)); }
        catch (Exception e)
        {
            Current = null;
            return Fail(movie, e.Message);
        }
        Logger.Log($"video: playing '{path}'");
        return movie;
    }

    /// <summary>Lets the player advance; the frame loop calls it once per frame.</summary>
    internal static void Update()
    {
        if (Current is null) return;
        try { _player.Update(); }
        catch (Exception e)
        {
            Logger.LogException(e);
            EndCurrent(e.Message);
        }
    }

    /// <summary>Draws the movie's picture over a frame cleared to black; the scene renderer calls it instead of drawing the scene.</summary>
    internal static void Draw(IRenderer renderer, int width, int height)
    {
        if (Current is null || _player.Frame is not { } frame) return;
        var uv = CoverFit.VisibleUv(frame.Width, frame.Height, width, height);
        // Screen y grows upwards, texture rows downwards.
        Span<MeshVertex> quad =
        [
            new(new Vector3(0, 0, 0), Rgba32.White, new Vector2(uv.X, uv.YMax)),
            new(new Vector3(0, height, 0), Rgba32.White, new Vector2(uv.X, uv.Y)),
            new(new Vector3(width, height, 0), Rgba32.White, new Vector2(uv.XMax, uv.Y)),
            new(new Vector3(width, 0, 0), Rgba32.White, new Vector2(uv.XMax, uv.YMax)),
        ];
        renderer.SetClip(null);
        renderer.DrawMesh(frame, quad, QuadIndices);
    }

    private static void Ended(MoviePlayback movie, string? failure)
    {
        if (!ReferenceEquals(movie, Current)) return;
        Current = null;
        if (failure is null) movie.Finish(null);
        else Fail(movie, failure);
    }

    private static MoviePlayback Fail(MoviePlayback movie, string reason)
    {
        Logger.LogError($"video: cannot play '{movie.Path}': {reason}");
        movie.Finish(reason);
        return movie;
    }

    /// <summary>Stops the clip playing, if any; its wait completes, failed when a reason is given.</summary>
    private static void EndCurrent(string? failure = null)
    {
        if (Current is not { } movie) return;
        Current = null;
        try { _player.Stop(); }
        catch (Exception e) { Logger.LogException(e); }
        if (failure is null) movie.Finish(null);
        else Fail(movie, failure);
    }

    /// <summary>Ends any clip and keeps the installed player (engine resets between scenes and tests).</summary>
    internal static void Reset() => EndCurrent();
}
