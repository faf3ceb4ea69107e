using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;

namespace EndToEnd.Tests;

/// <summary>Starts the real app in a window, clicks its start button with a simulated mouse and checks the next scene in a screenshot.</summary>
public class WindowAppTests
{
    [Fact]
    public void Clicking_start_changes_the_scene()
    {
        using var screen = new VirtualScreen();
        var shots = Directory.CreateTempSubdirectory("morvik-shots-").FullName;
        var content = Path.Combine(RepositoryRoot(), "samples", "game");
        var app = screen.Start("dotnet",
            $"\"{Path.Combine(AppContext.BaseDirectory, "MorvikHost.dll")}\" --content \"{content}\" --screenshots \"{shots}\" --width 540 --height 960");
        var lines = new ConcurrentQueue<string>();
        var errors = new ConcurrentQueue<string>();
        app.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Enqueue(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            Assert.True(WaitFor(() => lines.Contains("scene Menu")), "the app did not show the menu: " + string.Join('\n', errors));
            var window = screen.Run("xdotool", "search --sync --onlyvisible --name Morvik").Split('\n')[0].Trim();
            Thread.Sleep(500);

            var menu = Screenshot(screen, window, shots, 1);
            // The start button is at the window centre.
            screen.Run("xdotool", $"mousemove --window {window} 270 480");
            Thread.Sleep(200);
            screen.Run("xdotool", "mousedown 1");
            Thread.Sleep(200);
            screen.Run("xdotool", "mouseup 1");
            Assert.True(WaitFor(() => lines.Contains("scene Play")), "the click did not load the next scene");
            Thread.Sleep(300);
            var play = Screenshot(screen, window, shots, 2);

            // The menu's background is blue, the play scene's green.
            var before = menu.GetPixel(20, 20);
            var after = play.GetPixel(20, 20);
            Assert.True(before.B > before.G, $"menu background {before}");
            Assert.True(after.G > after.B, $"play background {after}");
            Assert.True(ImageComparison.Similarity(menu.Width, menu.Height, menu.Pixels, play) < 0.95);
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            app.Dispose();
            Directory.Delete(shots, true);
        }
    }

    /// <summary>Presses F12 with the pointer over the window and waits for the app to write screenshot n.</summary>
    private static PixelTexture Screenshot(VirtualScreen screen, string window, string folder, int n)
    {
        screen.Run("xdotool", $"mousemove --window {window} 270 100");
        Thread.Sleep(100);
        screen.Run("xdotool", "keydown F12");
        Thread.Sleep(200);
        screen.Run("xdotool", "keyup F12");
        var path = Path.Combine(folder, $"screenshot-{n}.png");
        Assert.True(WaitFor(() => File.Exists(path) && new FileInfo(path).Length > 0), $"no {path}");
        Thread.Sleep(100);
        return ImageCodec.Load(path);
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Morvik.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Morvik.slnx) is not above the test folder");
    }

    private static bool WaitFor(Func<bool> condition, int timeoutMs = 30_000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }
}
