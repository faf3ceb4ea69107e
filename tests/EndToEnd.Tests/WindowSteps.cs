using System.Reflection;
using System.Runtime.InteropServices;
using Engine;
using Engine.MonoGame;
using Microsoft.Xna.Framework.Graphics;

namespace EndToEnd.Tests;

/// <summary>
/// Runs a window in this process on a virtual screen and sends it xdotool commands from inside its frames, so all of
/// a command's events land between two frames. The pointer rests at the window's centre.
/// </summary>
internal static class WindowSteps
{
    /// <summary>Runs <paramref name="steps"/> one every other frame; <paramref name="eachFrame"/> sees every frame first.</summary>
    public static void Run(WindowOptions options, Action startup, IReadOnlyList<string> steps, Action<GameWindowHost>? eachFrame = null)
    {
        DropClosedWindowContexts();
        using var screen = new VirtualScreen();
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", screen.Display);
        // SDL reads the process environment, which the line above does not change on Unix.
        setenv("DISPLAY", screen.Display, 1);
        try
        {
            using var host = new GameWindowHost(options with { VSync = false, Resizable = false, MaxFrames = 12 + 2 * steps.Count }, () =>
            {
                FrameLoop.Reset();
                Input.Reset();
                startup();
            });
            host.FrameDrawn += _ =>
            {
                eachFrame?.Invoke(host);
                var frame = Time.FrameCount;
                if (frame == 3)
                {
                    var window = screen.Run("xdotool", $"search --sync --onlyvisible --name \"{options.Title}\"").Split('\n')[0].Trim();
                    screen.Run("xdotool", $"mousemove --window {window} {options.Width / 2} {options.Height / 2}");
                }
                // Every other frame, so a step's releases are published before the next step's presses.
                else if (frame > 5 && frame % 2 == 0 && (frame - 6) / 2 < steps.Count)
                    screen.Run("xdotool", steps[(int)(frame - 6) / 2]);
            };
            host.Run();
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", previous);
            if (previous is null) unsetenv("DISPLAY");
            else setenv("DISPLAY", previous, 1);
            FrameLoop.Shutdown();
        }
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv(string name);

    // MonoGame queues a closed window's GL context for the next window's loop to delete, when the display it belongs
    // to is already closed: deleting it then crashes the process. Earlier windows of this process are gone, so drop them.
    private static void DropClosedWindowContexts()
    {
        var queued = typeof(GraphicsDevice).GetField("_disposeContexts", BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) as List<nint>;
        var gate = typeof(GraphicsDevice).GetField("_disposeContextsLock", BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null);
        if (queued is null || gate is null) return;
        lock (gate) queued.Clear();
    }
}
