namespace Engine.Video;

/// <summary>
/// Plays nothing but time: a clip lasts the length its MP4 header gives, counted on the engine's unscaled clock, so it
/// ends on schedule on the virtual clock and while game time is paused. Files whose header cannot be read are refused.
/// </summary>
public sealed class HeadlessMoviePlayer : IMoviePlayer
{
    private Action<string?>? _ended;
    private double _endsAt;

    public Texture? Frame => null;

    public void Play(string file, Action<string?> ended)
    {
        Stop();
        TimeSpan length;
        using (var stream = File.OpenRead(file)) length = Mp4Duration.Read(stream);
        _endsAt = Time.RealtimeSinceStartPrecise + length.TotalSeconds;
        _ended = ended;
    }

    public void Stop() => _ended = null;

    public void Update()
    {
        if (_ended is null || Time.RealtimeSinceStartPrecise < _endsAt) return;
        var ended = _ended;
        _ended = null;
        ended(null);
    }

    public void Dispose() => Stop();
}
