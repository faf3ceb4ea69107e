/*
 * Follows a push from the sandbox's console to the game's script and on to the screen. A packed
 * game with a small startup script prints each SDK callback, and the test reads those lines from
 * the host's output. It takes the console's address and token from the log, waits for the device
 * to register, then posts a push to that user. Screenshots from before and after show whether the
 * toast was drawn.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Host.Tests;

namespace EndToEnd.Tests;

/// <summary>A game in a window against the sandbox of --sandbox: a push sent from the sandbox's console reaches the script and shows its toast.</summary>
[Collection(OneDisplay.Name)]
public class PushToastWindowTests
{
    [Fact]
    public void A_push_sent_from_the_sandbox_reaches_the_script_with_code_5_and_shows_its_toast()
    {
        using var screen = new VirtualScreen();
        using var game = new PackedGame();
        // The callbacks print "sdk> ", the code and the text, which is the form the waits below
        // search for; change both together.
        game.Write("lua/core/patcher.lua", """
            patcher = {}
            function patcher.startup()
              local sdk = morvik.LuaHelper.SdkMgr()
              sdk:PreInit(function(code, text) print("sdk> " .. code .. " " .. text) end)
              sdk:Init(function(code, text) print("sdk> init " .. code) end)
            end
            """).Pack();
        var shots = Directory.CreateDirectory(Path.Combine(game.Root, "shots")).FullName;
        using var app = new HostWindow(screen, $"--content \"{game.App}\" --data \"{game.Data}\" --sandbox --screenshots \"{shots}\" --width 540 --height 960");
        string? Logged(string fragment) => app.Line(fragment);
        // Waits for the init callback and for code 3, which may come in either order.
        Assert.True(WindowAppTests.WaitFor(() => Logged("sdk> init") != null && Logged("sdk> 3 ") != null), "the SDK did not start:\n" + app.Log());
        var line = Logged("sandbox console on ")!;
        var console = new Uri(line[(line.IndexOf("sandbox console on ", StringComparison.Ordinal) + "sandbox console on ".Length)..].Trim());
        // Splitting into at most two parts keeps any "=" inside the token: "?k=a=b" gives "a=b".
        var token = console.Query.Split('=', 2)[1];
        // Only scheme, host and port are kept; the token travels in a header on each request
        // instead.
        using var http = new HttpClient { BaseAddress = new Uri(console.GetLeftPart(UriPartial.Authority)) };
        http.DefaultRequestHeaders.Add("X-Console-Token", Uri.UnescapeDataString(token));
        long user = 0;
        // Polls until a device is listed, and keeps its user id as the address for the push.
        Assert.True(WindowAppTests.WaitFor(() =>
        {
            using var devices = JsonDocument.Parse(http.GetStringAsync("/console/api/push").GetAwaiter().GetResult());
            var registered = devices.RootElement.GetProperty("devices").EnumerateArray().ToList();
            if (registered.Count == 0) return false;
            user = registered[0].GetProperty("userId").GetInt64();
            return true;
        }), "the device's push token did not reach the sandbox");

        var window = screen.Run("xdotool", "search --sync --onlyvisible --name Morvik").Split('\n')[0].Trim();
        // Taken before the first push, as the baseline for counting light pixels.
        var before = WindowAppTests.Screenshot(screen, window, shots, 1);
        // The message stream may still be opening: send until the script hears one.
        Assert.True(WindowAppTests.WaitFor(() =>
        {
            // Looking before sending avoids another push when the last one arrived after its
            // half-second wait. Several may still be sent, so the checks must not depend on
            // exactly one.
            if (Logged("sdk> 5 ") != null) return true;
            using var sent = http.PostAsJsonAsync("/console/api/push", new { userId = user, title = "Bonus", body = "Come back", data = "{}" }).GetAwaiter().GetResult();
            Assert.True(sent.IsSuccessStatusCode, sent.ToString());
            Thread.Sleep(500);
            return Logged("sdk> 5 ") != null;
        }), "the push did not reach the script:\n" + app.Log());
        // The script receives title and body as one text joined by an underscore.
        Assert.NotNull(Logged("sdk> 5 Bonus_Come back"));
        // The area compared starts at x = 108 and is 324 wide, the middle 60% of the 540-pixel
        // window. It must hold over 100 more light pixels than before, so light parts of the game
        // itself don't count.
        var shown = WindowAppTests.Screenshot(screen, window, shots, 2);
        // The toast: light text on a dark box across the top of the window.
        Assert.True(WindowAppTests.LightPixels(shown, 108, 10, 324, 130) > 100 + WindowAppTests.LightPixels(before, 108, 10, 324, 130), "no toast in the window");
    }
}
