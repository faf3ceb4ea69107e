/*
 * Checks for a display, prepares settings, optionally starts the sandbox, then blocks in the
 * window's loop until it ends. Run returns 0 after a normal end and 2 when no window can be
 * opened.
 */
using Engine;
using Engine.MonoGame;

namespace App;

/// <summary>Runs the host in a desktop window through the same boot as the headless host.</summary>
public static class WindowCommand
{
    public static int Run(HostOptions options)
    {
        if (DisplayCheck.WhyNoDisplay() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        var settings = HostBoot.Prepare(options);
        using var sandbox = HostBoot.StartSandbox(options, settings);
        var window = new WindowOptions
        {
            Width = options.Width ?? 540,
            Height = options.Height ?? 960,
            ScreenshotFolder = options.ScreenshotFolder ?? Path.Combine(Platform.PersistentDataFolder, "screenshots"),
            MaxFrames = options.Frames ?? 0,
            DevOverlayShown = options.Debug == true,
            DevOverlayHost = new LuaOverlayHost(),
        };
        try
        {
            // The game boots inside this callback, not before the window host exists, and the
            // frame loop is reset ahead of the boot.
            using var host = new GameWindowHost(window, () =>
            {
                FrameLoop.Reset();
                HostBoot.Start(options, settings);
            });
            host.Run();
            // The filter matches part of the type name; any other exception leaves Run, with the
            // host and sandbox still disposed on the way out.
            return 0;
        }
        catch (Exception e) when (e.GetType().Name.Contains("NoSuitableGraphicsDevice") || e is DllNotFoundException)
        {
            Console.Error.WriteLine($"cannot open a window: {e.Message}");
            return 2;
        }
    }
}
