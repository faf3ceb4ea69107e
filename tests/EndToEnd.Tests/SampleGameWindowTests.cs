using Engine;
using global::Packer;
using Morvik.Testing;
using static EndToEnd.Tests.WindowAppTests;

namespace EndToEnd.Tests;

/// <summary>
/// The packed sample in a window on a fresh data folder, against the platform sandbox and a game server on 127.0.0.1:
/// level 1 is won with drags, the coins reach the wallet and the score the leaderboard, then lost and continued after a
/// rewarded video closed with a click; the menu, map, board, win panel, wallet, leaderboard, lose panel and the video
/// are compared with stored images. Set MORVIK_UPDATE_GOLDEN=1 to store new ones.
/// </summary>
[Collection(OneDisplay.Name)]
public class SampleGameWindowTests
{
    // Mean channel difference: text antialiasing and the menu's bobbing tiles stay well inside it, a missing button not.
    private const double Bound = 0.985;
    private const int Cell = 63;

    [Fact]
    public void Level_one_is_won_in_the_window_and_each_screen_matches_its_stored_image()
    {
        using var screen = new VirtualScreen();
        using var gameServer = GameServer.Server.Start();
        var root = Directory.CreateTempSubdirectory("morvik-sample-window-").FullName;
        var shots = Directory.CreateDirectory(Path.Combine(root, "shots")).FullName;
        var source = Path.Combine(root, "source");
        SampleSource.CopyTree(SampleSource.Game, source);
        File.WriteAllText(Path.Combine(source, "data", "gameserver.json"), $$"""{ "host": "127.0.0.1", "port": {{gameServer.Port}} }""");
        PackerDefaults.LoadComponentAssemblies();
        ContentPacker.Pack(source, Path.Combine(root, "app", "StreamingAssets"), Repository.PathOf("src", "Lua", "Scripts"));
        // A fixed leaderboard name, so the leaderboard looks the same every run.
        Directory.CreateDirectory(Path.Combine(root, "data"));
        File.WriteAllText(Path.Combine(root, "data", "preferences.json"), """{ "progress": { "string": "{\"stars\":[],\"player\":\"测试玩家\"}" } }""");

        var app = new HostWindow(screen, $"--content \"{root}/app\" --data \"{root}/data\" --sandbox --screenshots \"{shots}\" --width 540 --height 960");
        bool Logged(string fragment) => app.Logged(fragment);
        void Await(string fragment) => Assert.True(WaitFor(() => Logged(fragment)), $"no \"{fragment}\" in the log:\n" + app.Log(60));
        var shot = 0;
        void Compare(string window, string name, int settleMs)
        {
            Thread.Sleep(settleMs);
            var image = Screenshot(screen, window, shots, ++shot);
            AssertMatches(image, name);
        }
        try
        {
            Await("scene Menu");
            Await("strategy RewardModel on");
            Await("coins 0");
            var window = screen.Run("xdotool", "search --sync --onlyvisible --name Morvik").Split('\n')[0].Trim();
            Compare(window, "sample-menu", 500);

            Click(screen, window, 270, 472);
            Await("map page 1/2");
            Compare(window, "sample-map", 400);

            Click(screen, window, 112, 367);
            Await("scene Board 1");
            Compare(window, "sample-board", 800);

            // The level's fixed seed makes these six swaps a win with 14 moves to spare.
            int[][] swaps = [[1, 1, 2, 1], [1, 2, 2, 2], [1, 1, 2, 1], [1, 2, 2, 2], [1, 3, 1, 4], [2, 4, 2, 5]];
            for (var i = 0; i < swaps.Length; i++)
            {
                var s = swaps[i];
                Drag(screen, window, At(s[0], s[1]), At(s[2], s[3]));
                Await($"move {i + 1} score ");
                Thread.Sleep(i < swaps.Length - 1 ? 1200 : 0);
            }
            Await("level won 1 score 1910 stars 3");
            Await("net: score kept, total 1910");
            Await("coins 30");
            Compare(window, "sample-win", 1500);

            Click(screen, window, 270, 720);
            Await("scene Map");
            Click(screen, window, 90, 72);
            Await("scene Menu");
            Click(screen, window, 195, 592);
            Await(">> 提现记录：[]");
            Compare(window, "sample-wallet", 500);

            Click(screen, window, 90, 72);
            Click(screen, window, 345, 592);
            Await("net: top 1");
            Compare(window, "sample-leaderboard", 500);

            // Level 1 again with one move left (set through the dev console): the swap loses, and the lose panel offers
            // five more moves for a rewarded video, which the sandbox's ad network shows until it is closed.
            Click(screen, window, 90, 72);
            Click(screen, window, 270, 472);
            Click(screen, window, 112, 367);
            Await("scene Board 1");
            Thread.Sleep(800);
            Key(screen, window, "F3");
            Key(screen, window, "F3");
            screen.Run("xdotool", $"type --window {window} --delay 20 \"require('game/play').current.board.movesLeft = 1\"");
            Key(screen, window, "Return");
            Key(screen, window, "F3");
            Drag(screen, window, At(1, 1), At(2, 1));
            Await("level lost 1");
            Compare(window, "sample-lose", 1200);
            Click(screen, window, 270, 536);
            Await("OnRewardedAdDisplayedEvent");
            var shown = System.Diagnostics.Stopwatch.StartNew();
            Compare(window, "sample-rewarded-video", 300);
            var close = ((int)(Vorlane.AdOverlay.CloseButtonPoint.X * 540), (int)(Vorlane.AdOverlay.CloseButtonPoint.Y * 960));
            var left = TimeSpan.FromSeconds(5.5) - shown.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
            Assert.True(WaitFor(() =>
            {
                if (!Logged("reward extra moves")) Click(screen, window, close.Item1, close.Item2);
                return Logged("reward extra moves");
            }, 20_000), "the extra moves were not given:\n" + app.Log(60));
        }
        finally
        {
            app.Dispose();
            Directory.Delete(root, true);
        }
    }

    private static void Key(VirtualScreen screen, string window, string key)
    {
        screen.Run("xdotool", $"key --window {window} {key}");
        Thread.Sleep(250);
    }

    // Level 1 is 7 x 7; its top-left tile is drawn at (81, 321) in the 540 x 960 window.
    private static (int X, int Y) At(int row, int column) => (81 + Cell * (column - 1), 321 + Cell * (row - 1));

    private static void AssertMatches(PixelTexture image, string name)
    {
        var file = name + ".png";
        if (Environment.GetEnvironmentVariable("MORVIK_UPDATE_GOLDEN") == "1")
        {
            ImageCodec.SavePng(Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../Golden", file)), image.Width, image.Height, image.Pixels);
            return;
        }
        var expected = ImageCodec.Load(Path.Combine(AppContext.BaseDirectory, "Golden", file));
        var similarity = ImageComparison.Similarity(image.Width, image.Height, image.Pixels, expected);
        if (similarity < Bound) ImageCodec.SavePng(Path.Combine(Path.GetTempPath(), name + "-actual.png"), image.Width, image.Height, image.Pixels);
        Assert.True(similarity >= Bound, $"{name}: similarity {similarity:F4} below {Bound}; the frame is in the temp folder as {name}-actual.png");
    }
}
