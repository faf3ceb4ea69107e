/*
 * Packs a tiny game into a temporary folder, runs the host window on a virtual screen and plays
 * the user with clicks and screenshots. The packed script prints what it hears from the SDK as
 * lines starting with "ads> ", and the test follows the ad by finding them in the host's log.
 * PackGame must finish before the window opens, because it writes the content the host is started
 * with. A stopwatch started when the ad is logged separates the click that must do nothing from
 * those that may close the ad.
 */
using System.Text.Json.Nodes;
using Engine;
using global::Packer;
using Morvik.Testing;
using Vorlane;

namespace EndToEnd.Tests;

/// <summary>
/// A game's script shows a rewarded video in the real window with --sandbox: the ad covers the game with its
/// countdown, a click on close does nothing until the countdown has run, and a click then closes it and the reward
/// reaches the script.
/// </summary>
[Collection(OneDisplay.Name)]
public class AdWindowTests
{
    /// <summary>
    /// Used both for the host's arguments and for turning positions in the ad into pixels, so the
    /// clicks and samples match the window.
    /// </summary>
    private const int Width = 540, Height = 960;

    [Fact]
    public void A_rewarded_video_from_a_script_counts_down_is_closed_by_a_click_and_rewards_the_script()
    {
        using var screen = new VirtualScreen();
        var root = Directory.CreateTempSubdirectory("morvik-ads-window-").FullName;
        var shots = Directory.CreateDirectory(Path.Combine(root, "shots")).FullName;
        try
        {
            PackGame(Path.Combine(root, "source"), Path.Combine(root, "app", "StreamingAssets"));
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folders it works in.
            using var app = new HostWindow(screen, $"--content \"{root}/app\" --data \"{root}/data\" --sandbox --screenshots \"{shots}\" --width {Width} --height {Height}");
            bool Logged(string fragment) => app.Logged(fragment);
            string Log() => app.Log();
            Assert.True(WindowAppTests.WaitFor(() => Logged("ads> screen 0")), "the ad did not show:\n" + Log());
            var shown = System.Diagnostics.Stopwatch.StartNew();
            var window = screen.Run("xdotool", "search --sync --onlyvisible --name Morvik").Split('\n')[0].Trim();
            // Three pixels are sampled: (270, 859) for the call to action, (270, 480) for the
            // creative and (10, 480) for the backdrop. Colour ranges are used so that small
            // rendering differences pass.
            var shot = WindowAppTests.Screenshot(screen, window, shots, 1);
            // The card, its call to action and the dark backdrop cover the window.
            Assert.True(shot.GetPixel(Width / 2, Height * 9 / 10 - 5) is { R: > 200, G: > 130, B: < 80 }, "no call to action: " + shot.GetPixel(Width / 2, Height * 9 / 10 - 5));
            Assert.True(shot.GetPixel(Width / 2, Height / 2) is { B: > 100, R: < 80 }, "no creative: " + shot.GetPixel(Width / 2, Height / 2));
            Assert.True(shot.GetPixel(10, Height / 2) is { R: < 30, G: < 30, B: < 30 }, "the game shows beside the ad: " + shot.GetPixel(10, Height / 2));

            // The overlay gives the button's centre as fractions of the window, which are scaled
            // to pixels here.
            var close = ((int)(AdOverlay.CloseButtonPoint.X * Width), (int)(AdOverlay.CloseButtonPoint.Y * Height));
            // The ad may be slightly older than the stopwatch says, since its log line is found by
            // polling. Stopping at 3.5 of the 5 seconds leaves room for that, and a machine too
            // slow to get here in time skips the check instead of failing it.
            if (shown.Elapsed < TimeSpan.FromSeconds(3.5))
            {
                WindowAppTests.Click(screen, window, close.Item1, close.Item2);
                // Gives the host time to handle the click and log a result; checking at once would
                // pass even if the click had closed the ad.
                Thread.Sleep(500);
                Assert.False(Logged("ads> video"), "the close button worked before the countdown ended:\n" + Log());
            }

            // The sandbox's rewarded units run five seconds of the window's clock, which a busy machine may slow.
            var left = TimeSpan.FromSeconds(5.5) - shown.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
            Assert.True(WindowAppTests.WaitFor(() =>
            {
                // Clicks again on each poll, because the countdown may lag behind real time. The
                // clicks stop once the close is logged, so that they do not land on the game
                // underneath.
                if (!Logged("ads> video 1")) WindowAppTests.Click(screen, window, close.Item1, close.Item2);
                return Logged("ads> video 2 奖励用户");
            }, 20_000), "the reward did not reach the script:\n" + Log());
            // Keeps what follows the five characters "ads> ", so anything the log puts in front
            // does not matter. The order is part of the check: shown, closed, then rewarded.
            var order = app.Lines.Where(l => l.Contains("ads> ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("ads> ", StringComparison.Ordinal) + 5)..]).ToList();
            Assert.Equal(["screen 0", "video 1 视频关闭", "video 2 奖励用户"], order.Take(3));
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result of the test.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>A small game whose startup shows a rewarded video as soon as one is ready and prints what the script hears.</summary>
    private static void PackGame(string source, string output)
    {
        void Write(string relative, string text)
        {
            var path = Path.Combine(source, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Directory.CreateDirectory(Path.Combine(source, "scenes"));
        File.Copy(Path.Combine(Repository.Root, "samples", "game", "scenes", "Boot.scene.json"), Path.Combine(source, "scenes", "Boot.scene.json"));
        Write("templates/Panel.template.json", """{"name": "Panel"}""");
        Write("lua/main.lua", """function lua_bundles() return "lua/lua_core", "lua/lua_game" end""");
        Write("lua/core/dependency.lua", "");
        // The script prints only codes up to 1 from PreInit, so other notices stay out of the
        // compared lines. It polls for an ad every 0.1 seconds inside a routine, which lets the
        // game go on running while it waits.
        Write("lua/core/patcher.lua", """
            patcher = {}
            function patcher.startup()
              local sdk = morvik.LuaHelper.SdkMgr()
              sdk:PreInit(function(code, text) if code <= 1 then print("ads> screen " .. code) end end)
              sdk:Init(nil)
              routine.start(function()
                while not sdk:VideoAdIsAvailable() do routine.wait(0.1) end
                sdk:ShowVideoAd("window", function(code, text) print("ads> video " .. code .. " " .. text) end)
              end)
            end
            """);
        Write("lua/game/game.lua", """
            game = {}
            function game.cache_bundles() return "ui/panel" end
            function game.onNetMsg() end
            """);
        // The names have to agree with the files written above: "ui/panel" is the bundle that
        // game.cache_bundles returns, and "Boot" is the scene copied from the sample game.
        Write("layout.json", new JsonObject
        {
            ["version"] = "1.0.0",
            ["bundles"] = new JsonArray(new JsonObject { ["name"] = "ui/panel", ["assets"] = new JsonArray("templates/Panel.template.json") }),
            ["scenes"] = new JsonArray("scenes/Boot.scene.json"),
            ["host"] = new JsonObject { ["identifier"] = "com.morvik.adtest", ["bootScene"] = "Boot" },
        }.ToJsonString());
        PackerDefaults.LoadComponentAssemblies();
        ContentPacker.Pack(source, output, Path.Combine(Repository.Root, "src", "Lua", "Scripts"));
    }
}
