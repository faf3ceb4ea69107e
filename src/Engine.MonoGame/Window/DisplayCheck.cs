namespace Engine.MonoGame;

/// <summary>Tells whether a window can open here, before the backend tries.</summary>
public static class DisplayCheck
{
    /// <summary>Null when a display is available, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return null;
        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run with --headless, or under a virtual screen (xvfb-run -a ./run.sh).";
    }
}
