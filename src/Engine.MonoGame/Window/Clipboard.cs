/*
 * Puts text on the desktop clipboard through a native SDL call. The static constructor registers
 * Resolve before SetText first reaches SDL, so the runtime asks it where the library is. SetText
 * folds SDL's status code, a missing library and a missing function into one bool.
 */
using System.Runtime.InteropServices;

namespace Engine.MonoGame;

/// <summary>The desktop clipboard, through the SDL library the window already runs on.</summary>
public static partial class Clipboard
{
    private const string Sdl = "SDL2";

    static Clipboard() => NativeLibrary.SetDllImportResolver(typeof(Clipboard).Assembly, Resolve);

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when the window system refused it.</summary>
    public static bool SetText(string text)
    {
        try { return SDL_SetClipboardText(text) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport(Sdl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
    {
        // The resolver serves the whole assembly; zero sends other library names back to the
        // runtime's default search.
        if (name != Sdl) return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? ["SDL2.dll"] : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib"] : ["libSDL2-2.0.so.0"];
        foreach (var file in candidates)
        {
            // Copies shipped with the program come first, such as
            // runtimes/linux-x64/native/libSDL2-2.0.so.0, then the system's by bare file name.
            foreach (var folder in new[] { AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native") })
                if (NativeLibrary.TryLoad(Path.Combine(folder, file), out var handle)) return handle;
            if (NativeLibrary.TryLoad(file, out var system)) return system;
        }
        return IntPtr.Zero;
    }
}
