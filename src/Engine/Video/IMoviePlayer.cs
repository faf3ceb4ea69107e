namespace Engine.Video;

/// <summary>The backend that plays full-screen movies, one clip at a time: the window's decoder or the headless clock.</summary>
public interface IMoviePlayer : IDisposable
{
    /// <summary>
    /// Starts a local file in place of any clip playing. <paramref name="ended"/> runs once, on the main thread: with null
    /// when the clip has played to its end, else with why it could not be played. Throws when the file is refused at once.
    /// </summary>
    void Play(string file, Action<string?> ended);

    /// <summary>Ends the clip playing now, without calling its ended callback.</summary>
    void Stop();

    /// <summary>The latest decoded picture (RGBA, row 0 at the top); null before the first one.</summary>
    Texture? Frame { get; }

    /// <summary>Called once per frame on the main thread, after time has advanced.</summary>
    void Update();
}
