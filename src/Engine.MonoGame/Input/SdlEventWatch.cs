using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.MonoGame;

/// <summary>
/// Sees every input event of the SDL2 library under the window as SDL queues it, so a press and its release that both
/// land between two frames are both kept; polling the state once a frame would see neither.
/// </summary>
internal sealed unsafe class SdlEventWatch : IDisposable
{
    private const uint KeyDownEvent = 0x300, KeyUpEvent = 0x301, MotionEvent = 0x400, ButtonDownEvent = 0x401, ButtonUpEvent = 0x402, WheelEvent = 0x403;
    private readonly ConcurrentQueue<WindowEvent> _events = new();
    private readonly delegate* unmanaged<delegate* unmanaged<nint, byte*, int>, nint, void> _delete;
    private GCHandle _self;

    public SdlEventWatch()
    {
        var sdl = LoadSdl();
        var add = (delegate* unmanaged<delegate* unmanaged<nint, byte*, int>, nint, void>)NativeLibrary.GetExport(sdl, "SDL_AddEventWatch");
        _delete = (delegate* unmanaged<delegate* unmanaged<nint, byte*, int>, nint, void>)NativeLibrary.GetExport(sdl, "SDL_DelEventWatch");
        _self = GCHandle.Alloc(this);
        add(&OnEvent, GCHandle.ToIntPtr(_self));
    }

    /// <summary>Takes the oldest event not yet handled.</summary>
    public bool TryPeek(out WindowEvent e) => _events.TryPeek(out e);
    public void Dequeue() => _events.TryDequeue(out _);

    // SDL calls watches on the thread that queues the event (the window's thread while it pumps); the queue is shared anyway.
    [UnmanagedCallersOnly]
    private static int OnEvent(nint self, byte* e)
    {
        try
        {
            if (GCHandle.FromIntPtr(self).Target is SdlEventWatch watch && Translate(e) is { } translated) watch._events.Enqueue(translated);
        }
        catch (Exception ex)
        {
            Logger.Log($"input event dropped: {ex.Message}");
        }
        return 1;
    }

    // Field offsets are those of SDL2's event structs (type, timestamp, windowID, then the event's own fields).
    private static WindowEvent? Translate(byte* e)
    {
        var type = *(uint*)e;
        switch (type)
        {
            case KeyDownEvent or KeyUpEvent:
                if (type == KeyDownEvent && e[13] != 0) return null; // key repeat
                var key = SdlKeys.ToKey(*(int*)(e + 20));
                if (key == Key.None) return null;
                return new WindowEvent(type == KeyDownEvent ? WindowEventKind.KeyDown : WindowEventKind.KeyUp, key, 0, default);
            case ButtonDownEvent or ButtonUpEvent:
                var button = e[16] switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 }; // SDL: 1 left, 2 middle, 3 right
                if (button < 0) return null;
                return new WindowEvent(type == ButtonDownEvent ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, Key.None, button,
                    new Vector2(*(int*)(e + 20), *(int*)(e + 24)));
            case MotionEvent:
                return new WindowEvent(WindowEventKind.Motion, Key.None, 0, new Vector2(*(int*)(e + 20), *(int*)(e + 24)));
            case WheelEvent:
                var flip = *(uint*)(e + 24) == 1 ? -1 : 1;
                return new WindowEvent(WindowEventKind.Wheel, Key.None, 0, new Vector2(*(int*)(e + 16), *(int*)(e + 20)) * flip);
            default:
                return null;
        }
    }

    // The window has already loaded SDL2 from the app folder; loading it again by the same path returns that library.
    private static nint LoadSdl()
    {
        var (rid, file) = OperatingSystem.IsWindows() ? ("win-x64", "SDL2.dll")
            : OperatingSystem.IsMacOS() ? ("osx", "libSDL2-2.0.0.dylib")
            : ($"linux-{RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}", "libSDL2-2.0.so.0");
        foreach (var path in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file), Path.Combine(AppContext.BaseDirectory, file), file })
            if (NativeLibrary.TryLoad(path, out var handle)) return handle;
        throw new DllNotFoundException($"{file} is not in {AppContext.BaseDirectory}");
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        _delete(&OnEvent, GCHandle.ToIntPtr(_self));
        _self.Free();
    }
}
