using Morvik.Testing;
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using global::Packer;
using PlatformSandbox.Content;

namespace EndToEnd.Tests;

/// <summary>
/// The packed sample game in a real window on a fresh data folder: extraction, an update that fails and is retried from
/// the patcher panel, the intro video, then the game's menu, its level map, the first level's board and a move made by dragging a tile,
/// each seen in a screenshot or the game's log.
/// </summary>
[Collection(OneDisplay.Name)]
public class WindowAppTests
{
    [Fact]
    public void The_packed_sample_boots_through_the_patcher_panel_into_its_menu()
    {
        using var screen = new VirtualScreen();
        var root = Directory.CreateTempSubdirectory("morvik-window-").FullName;
        var shots = Directory.CreateDirectory(Path.Combine(root, "shots")).FullName;
        var served = Directory.CreateDirectory(Path.Combine(root, "served")).FullName;
        PackerDefaults.LoadComponentAssemblies();
        var sample = Path.Combine(Repository.Root, "samples", "game");
        var luaBase = Path.Combine(Repository.Root, "src", "Lua", "Scripts");
        ContentPacker.Pack(sample, Path.Combine(root, "app", "StreamingAssets"), luaBase);
        // The server's current version is the same game as 1.0.1; its manifest fails until the test lets it through.
        ContentPacker.Pack(sample, Path.Combine(served, "1.0.1"), luaBase);
        File.WriteAllText(Path.Combine(served, "1.0.1", "v.ini"), "1.0.1\n");
        File.WriteAllText(Path.Combine(served, "current.json"), """{"plat":"other","channel":"zuno","ver":"1.0.1","check":"0.0.0","update":true,"status":1,"link":""}""");
        // Started off this thread and waited for: the window tests that follow must keep the thread that owns the display.
        var server = OffThread(() => ContentServer.StartAsync(served));
        server.Options.SetFault("1.0.1/files.txt", ContentFault.NotFound);

        var app = new HostWindow(screen, $"--content \"{root}/app\" --data \"{root}/data\" --update-url {server.Link} --screenshots \"{shots}\" --width 540 --height 960");
        bool Logged(string fragment) => app.Logged(fragment);
        try
        {
            Assert.True(WaitFor(() => Logged("startup halted: the content update failed")), "the update did not fail:\n" + app.Log());
            Assert.True(Logged("extracted "));
            var window = screen.Run("xdotool", "search --sync --onlyvisible --name Morvik").Split('\n')[0].Trim();
            Thread.Sleep(500);

            var panel = Screenshot(screen, window, shots, 1);
            AssertColour(panel, 20, 20, c => c.R < 40 && c.B > c.R, "panel background");
            AssertColour(panel, 175, 540, c => c.R > 200 && c.G > 130 && c.B < 100, "retry button");
            Assert.True(LightPixels(panel, 0, 800, 540, 50) > 50, "the failure text is not drawn");

            server.Options.ClearFaults();
            Click(screen, window, 270, 563);
            Assert.True(WaitFor(() => Logged("scene Menu")), "the retry did not lead into the game:\n" + app.Log());
            Assert.True(Logged("content version 1.0.1 is in place"));
            Thread.Sleep(300);
            var menu = Screenshot(screen, window, shots, 2);
            var before = menu.GetPixel(20, 20);
            Assert.True(before.B > before.G, $"menu background {before}");

            // Play in the middle of the menu leads to the level map, where only level 1 is open (a gold button).
            Click(screen, window, 270, 480);
            Assert.True(WaitFor(() => Logged("scene Map")), "the click did not show the level map");
            Assert.True(WaitFor(() => Logged("map page 1/2")), "the map did not settle on its first page");
            Thread.Sleep(300);
            var map = Screenshot(screen, window, shots, 3);
            AssertColour(map, 112, 395, c => c.R > 200 && c.G > 130 && c.B < 100, "level 1 button");
            AssertColour(map, 290, 330, c => c.B > c.G && c.R < 160, "locked level 2 button");

            Click(screen, window, 112, 367);
            Assert.True(WaitFor(() => Logged("scene Board 1")), "the level button did not open the board");
            Thread.Sleep(800);
            var board = Screenshot(screen, window, shots, 4);
            Assert.True(TilePixels(board, 40, 290, 460, 360) > 20_000, "the board's tiles are not drawn");

            // Level 1 starts from a fixed seed: dragging the top-left tile down onto the one below makes a row of three.
            Drag(screen, window, (81, 321), (81, 390));
            Assert.True(WaitFor(() => Logged("move 1 score 30")), "the drag did not play a move:\n" + app.Log());
        }
        finally
        {
            app.Dispose();
            OffThread(async () => { await server.DisposeAsync(); return true; });
            Directory.Delete(root, true);
        }
    }

    private static T OffThread<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    internal static void Click(VirtualScreen screen, string window, int x, int y)
    {
        screen.Run("xdotool", $"mousemove --window {window} {x} {y}");
        Thread.Sleep(200);
        // Down and up at once, well inside one frame: the window must still see the click.
        screen.Run("xdotool", "click 1");
    }

    internal static void Drag(VirtualScreen screen, string window, (int X, int Y) from, (int X, int Y) to)
    {
        screen.Run("xdotool", $"mousemove --window {window} {from.X} {from.Y}");
        Thread.Sleep(200);
        screen.Run("xdotool", "mousedown 1");
        Thread.Sleep(100);
        screen.Run("xdotool", $"mousemove --window {window} {(from.X + to.X) / 2} {(from.Y + to.Y) / 2}");
        Thread.Sleep(100);
        screen.Run("xdotool", $"mousemove --window {window} {to.X} {to.Y}");
        Thread.Sleep(100);
        screen.Run("xdotool", "mouseup 1");
    }

    private static void AssertColour(PixelTexture shot, int x, int y, Func<Rgba32, bool> expected, string what)
    {
        var c = shot.GetPixel(x, y);
        Assert.True(expected(c), $"{what} at ({x}, {y}) is {c}");
    }

    internal static int LightPixels(PixelTexture shot, int x0, int y0, int width, int height)
    {
        var n = 0;
        for (var y = y0; y < y0 + height; y++)
            for (var x = x0; x < x0 + width; x++)
                if (shot.GetPixel(x, y) is { R: > 150, G: > 150, B: > 150 }) n++;
        return n;
    }

    /// <summary>Strongly coloured pixels, as the tiles are and the night-purple backdrop is not.</summary>
    private static int TilePixels(PixelTexture shot, int x0, int y0, int width, int height)
    {
        var n = 0;
        for (var y = y0; y < y0 + height; y++)
            for (var x = x0; x < x0 + width; x++)
                if (shot.GetPixel(x, y) is var c && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 120) n++;
        return n;
    }

    /// <summary>Presses F12 with the pointer over the window and waits for the app to write its n-th screenshot (the names carry the time).</summary>
    internal static PixelTexture Screenshot(VirtualScreen screen, string window, string folder, int n)
    {
        screen.Run("xdotool", $"mousemove --window {window} 270 100");
        Thread.Sleep(100);
        screen.Run("xdotool", "keydown F12");
        Thread.Sleep(200);
        screen.Run("xdotool", "keyup F12");
        string? path = null;
        Assert.True(WaitFor(() => (path = Directory.GetFiles(folder, "screenshot-*.png").Order().ElementAtOrDefault(n - 1)) is { } p && new FileInfo(p).Length > 0), $"no screenshot {n} in {folder}");
        Thread.Sleep(100);
        return ImageCodec.Load(path!);
    }

    internal static bool WaitFor(Func<bool> condition, int timeoutMs = 30_000)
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
