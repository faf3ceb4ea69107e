using Engine.Audio;
using Engine.Video;
using LibVLCSharp.Shared;

namespace Engine.MonoGame.Video;

/// <summary>
/// Plays movies with the system's libvlc, decoding on VLC's threads into memory; each frame the newest picture goes into
/// a texture that the scene renderer draws. The end of a clip or an error reaches the engine through the main-thread queue.
/// libvlc loads at the first clip. Clips play silently while the engine has no sound card.
/// </summary>
public sealed class VlcMoviePlayer : IMoviePlayer
{
    private static readonly string[] Options =
    [
        // Pictures come to memory, never to a window of VLC's own, and are decoded in software the same way everywhere.
        "--no-xlib", "--avcodec-hw=none", "--no-video-title-show", "--no-osd", "--no-spu", "--no-sub-autodetect-file",
        "--no-snapshot-preview", "--no-stats",
    ];

    private LibVLC? _vlc;
    private MediaPlayer? _player;
    private VlcFrameSink? _sink;
    private Media? _media;
    private Action<string?>? _ended;
    private PixelTexture? _frame;
    private bool _hasFrame;
    private int _generation;
    private volatile string? _firstError;
    // VLC's threads carry no engine of their own.
    private readonly Action<Action> _post = MainThread.PosterOfCurrent();

    public Texture? Frame => _hasFrame ? _frame : null;

    public void Play(string file, Action<string?> ended)
    {
        Stop();
        Open();
        var media = new Media(_vlc!, file, FromType.FromPath, AudioSystem.Device is HeadlessAudioDevice ? [":no-audio"] : []);
        _media = media;
        _ended = ended;
        _hasFrame = false;
        _firstError = null;
        _sink!.Restart();
        Interlocked.Increment(ref _generation);
        if (!_player!.Play(media))
        {
            Stop();
            throw new InvalidOperationException("libvlc did not start the clip");
        }
    }

    public void Stop()
    {
        if (_ended is null) return;
        _ended = null;
        _hasFrame = false;
        Interlocked.Increment(ref _generation);
        _player!.Stop();
        _media?.Dispose();
        _media = null;
    }

    public void Update()
    {
        if (_ended is not null && _sink!.TryCopyLatest(ref _frame)) _hasFrame = true;
    }

    private void Open()
    {
        if (_player is not null) return;
        if (LibVlcLoader.WhyUnavailable() is { } reason) throw new InvalidOperationException(reason);
        _vlc = new LibVLC(Options);
        _vlc.Log += (_, e) =>
        {
            if (e.Level == LibVLCSharp.Shared.LogLevel.Error && _firstError is null) _firstError = $"{e.Module}: {e.Message}";
        };
        _player = new MediaPlayer(_vlc);
        _sink = new VlcFrameSink(_player);
        _player.EndReached += (_, _) => PostEnd(null);
        _player.EncounteredError += (_, _) => PostEnd(_firstError ?? "libvlc could not play the clip");
    }

    // Runs on VLC's event thread: the end is handed to the main thread, tagged with the clip it belongs to.
    private void PostEnd(string? failure)
    {
        var generation = Volatile.Read(ref _generation);
        _post(() => Finish(generation, failure));
    }

    private void Finish(int generation, string? failure)
    {
        if (generation != _generation || _ended is not { } ended) return;
        if (failure is null && _sink!.PicturesShown == 0) failure = _firstError ?? "the file has no picture that libvlc can decode";
        Stop();
        ended(failure);
    }

    public void Dispose()
    {
        Stop();
        _player?.Dispose();
        _vlc?.Dispose();
        _sink?.Dispose();
        _player = null;
        _vlc = null;
        _sink = null;
    }
}
