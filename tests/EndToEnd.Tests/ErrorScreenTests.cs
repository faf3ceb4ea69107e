/*
 * Packs the sample game, removes its boot scene and starts the host as a separate process on a
 * virtual screen. The test follows the host through its output lines and acts on the window with
 * xdotool. It waits for the logged error, checks that the process lives on, takes a screenshot,
 * and copies the report with Ctrl+C.
 */
using Morvik.Testing;
using System.Collections.Concurrent;
using Engine;
using global::Packer;

namespace EndToEnd.Tests;

/// <summary>A game that cannot start in the window shows its error on screen, keeps the window open and copies the report.</summary>
[Collection(OneDisplay.Name)]
public class ErrorScreenTests
{
    [Fact]
    public void A_damaged_boot_scene_shows_the_error_screen_and_the_window_stays_open()
    {
        using var screen = new VirtualScreen();
        var root = Directory.CreateTempSubdirectory("morvik-error-").FullName;
        try
        {
            PackerDefaults.LoadComponentAssemblies();
            var packaged = Path.Combine(root, "app", "StreamingAssets");
            ContentPacker.Pack(Path.Combine(Repository.Root, "samples", "game"), packaged, Path.Combine(Repository.Root, "src", "Lua", "Scripts"));
            // Deleted only after packing, so the rest of the content is complete and the failure
            // comes from this one scene.
            File.Delete(Path.Combine(packaged, "scene", "Boot.cab"));
            // Without --screenshots, F12 saves into the data folder's screenshots folder.
            var shots = Path.Combine(root, "data", "screenshots");
            var app = screen.Start("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "MorvikHost.dll")}\" --content \"{root}/app\" --data \"{root}/data\" --width 540 --height 960");
            var lines = new ConcurrentQueue<string>();
            // Output handlers run on other threads while the test searches the lines, hence the
            // concurrent queue. Null data marks the end of a stream.
            app.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            app.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            try
            {
                Assert.True(WindowAppTests.WaitFor(() => lines.Any(l => l.Contains("the boot scene needs"))), string.Join('\n', lines));
                // With --sync the search waits until a window appears. It may print several ids,
                // one per line, and the first is used.
                var window = screen.Run("xdotool", "search --sync --onlyvisible --name Morvik").Split('\n')[0].Trim();
                // Gives a host that would quit after logging the error time to do so before
                // HasExited is read.
                Thread.Sleep(1000);
                Assert.False(app.HasExited, "the window closed on the error");
                Directory.CreateDirectory(shots);
                var shot = WindowAppTests.Screenshot(screen, window, shots, 1);
                Assert.Contains(lines, l => l.Contains("screenshot " + shots + "/screenshot-"));
                // A point near the left edge, away from the centre: the background must be
                // reddish, with red above 40 and green below 30.
                var background = shot.GetPixel(5, 500);
                Assert.True(background.R > 40 && background.G < 30, $"error background {background}");
                screen.Run("xdotool", $"mousemove --window {window} 270 480");
                screen.Run("xdotool", "keydown ctrl+c");
                Thread.Sleep(200);
                screen.Run("xdotool", "keyup ctrl+c");
                Assert.True(WindowAppTests.WaitFor(() => lines.Any(l => l.Contains("error report copied to the clipboard"))), string.Join('\n', lines));
            }
            finally
            {
                // This inner finally runs before the outer one deletes the folder the host works
                // in. Kill(true) ends child processes too.
                if (!app.HasExited) app.Kill(true);
                app.Dispose();
            }
        }
        finally { Directory.Delete(root, true); }
    }
}
