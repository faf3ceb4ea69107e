using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Engine.MonoGame.Video;

/// <summary>
/// Takes the pictures a media player decodes, as RGBA, into two native buffers on VLC's threads: VLC writes the back one,
/// each shown picture swaps it with the ready one, and the main thread copies the ready one into a texture.
/// </summary>
internal sealed unsafe class VlcFrameSink : IDisposable
{
    // Beyond this a picture is refused rather than allocated.
    private const long MaxPixels = 8192L * 8192;
    private readonly object _gate = new();
    private readonly MediaPlayer _player;
    // VLC calls these through function pointers; the fields keep them alive.
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private byte* _back, _ready;
    private int _width, _height;
    private bool _fresh;
    private int _shown;

    public VlcFrameSink(MediaPlayer player)
    {
        _player = player;
        _format = Format;
        _cleanup = Cleanup;
        _lock = Lock;
        _display = Display;
        player.SetVideoFormatCallbacks(_format, _cleanup);
        player.SetVideoCallbacks(_lock, null, _display);
    }

    /// <summary>Pictures shown since <see cref="Restart"/>.</summary>
    public int PicturesShown => Volatile.Read(ref _shown);

    /// <summary>Forgets the last clip's pictures; called between clips, while VLC is stopped.</summary>
    public void Restart()
    {
        lock (_gate) _fresh = false;
        Volatile.Write(ref _shown, 0);
    }

    /// <summary>Copies the newest picture into <paramref name="target"/> (made anew when the size changes); false when there is none since the last copy.</summary>
    public bool TryCopyLatest(ref PixelTexture? target)
    {
        lock (_gate)
        {
            if (!_fresh || _ready is null) return false;
            if (target is null || target.Width != _width || target.Height != _height) target = new PixelTexture(_width, _height, "movie");
            new ReadOnlySpan<byte>(_ready, _width * _height * 4).CopyTo(MemoryMarshal.AsBytes(target.Pixels.AsSpan()));
            _fresh = false;
        }
        target.MarkChanged();
        return true;
    }

    private uint Format(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // The offered size can include the decoder's padding rows; the track's own size is the picture's.
        uint w = 0, h = 0;
        if (!_player.Size(0, ref w, ref h) || w == 0 || h == 0) (w, h) = (width, height);
        if (w == 0 || h == 0 || (long)w * h > MaxPixels) return 0;
        "RGBA"u8.CopyTo(new Span<byte>((void*)chroma, 4));
        width = w;
        height = h;
        pitches = w * 4;
        lines = h;
        lock (_gate)
        {
            Free();
            _back = (byte*)NativeMemory.Alloc((nuint)(w * h * 4));
            _ready = (byte*)NativeMemory.Alloc((nuint)(w * h * 4));
            (_width, _height) = ((int)w, (int)h);
        }
        return 1;
    }

    private void Cleanup(ref IntPtr opaque)
    {
        lock (_gate) Free();
    }

    private IntPtr Lock(IntPtr opaque, IntPtr planes)
    {
        lock (_gate) *(byte**)planes = _back;
        return IntPtr.Zero;
    }

    private void Display(IntPtr opaque, IntPtr picture)
    {
        lock (_gate)
        {
            var shown = _back;
            _back = _ready;
            _ready = shown;
            _fresh = true;
        }
        Interlocked.Increment(ref _shown);
    }

    private void Free()
    {
        NativeMemory.Free(_back);
        NativeMemory.Free(_ready);
        _back = _ready = null;
        _width = _height = 0;
        _fresh = false;
    }

    /// <summary>Frees the buffers; only after the player is stopped, when VLC calls nothing more.</summary>
    public void Dispose()
    {
        lock (_gate) Free();
    }
}
