using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Engine.MonoGame.Video;

/// <summary>Loads the system's libvlc once per process.</summary>
internal static class LibVlcLoader
{
    private static readonly Lazy<string?> LoadFailure = new(Load);

    /// <summary>Null once libvlc is loaded, else why it cannot be.</summary>
    public static string? WhyUnavailable() => LoadFailure.Value;

    private static string? Load()
    {
        try
        {
            // Debian's runtime packages ship only versioned names (libvlc.so.5, libX11.so.6, libc.so.6); the bare names come with -dev packages.
            if (OperatingSystem.IsLinux()) NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, ResolveVersioned);
            Core.Initialize();
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or VLCException or InvalidOperationException)
        {
            return "libvlc is not available: " + e.Message;
        }
    }

    private static IntPtr ResolveVersioned(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        var soname = name switch
        {
            "libvlc" => "libvlc.so.5",
            "libX11" => "libX11.so.6",
            "libc" => "libc.so.6",
            _ => null,
        };
        // Zero falls back to the default search, which finds the bare names where they exist.
        return soname is not null && NativeLibrary.TryLoad(soname, out var handle) ? handle : IntPtr.Zero;
    }
}
