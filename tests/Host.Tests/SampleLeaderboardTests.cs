/*
 * Packs the sample with a leaderboard port that nothing listens on, runs one Lua script against it
 * in a host process, and compares what the script printed. The package is built in a field
 * initialiser, so it is ready before the test body, and disposing it deletes the folder that also
 * holds the script and the data. The script reports through lines starting with "check> " and
 * through exit code 7.
 */
using System.Net;
using System.Net.Sockets;

namespace Host.Tests;

/// <summary>The sample's leaderboard when its game server is not there: the screen says so and the game goes on.</summary>
public sealed class SampleLeaderboardTests : IDisposable
{
    private readonly SamplePackage _sample = new(NobodyListens());

    public void Dispose() => _sample.Dispose();

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The socket is never put into listening
    /// and closes on return, so a connection to that port is refused; the number has to be read
    /// before the closing.
    /// </summary>
    private static int NobodyListens()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    [Theory, MemberData(nameof(ScriptFolderFixture.Runtimes), MemberType = typeof(ScriptFolderFixture))]
    public void Without_its_server_the_leaderboard_says_it_is_offline_and_a_won_level_still_ends(string runtime)
    {
        var script = Path.Combine(_sample.Root, "offline.lua");
        // The first status is read right after the screen opens, while the connection attempt is
        // still pending. The loop then goes on until the state is "offline" and at least 0.5 s
        // have passed, and fails after 20 s.
        File.WriteAllText(script, """
            local ui = require "game/ui"
            local function status() return ui.find(Engine.GameObject.Find("Leaderboard"), "Board/Status"):GetComponent(Engine.UI.Text).text end
            routine.start(function()
              while not package.loaded["game/leaderboard"] do routine.wait(0.05) end
              routine.wait(0.1)
              game.show("Leaderboard")
              print("check> " .. status())
              local net = require "game/net"
              local t = Engine.Time.realtimeSinceStartup
              while net.state ~= "offline" or Engine.Time.realtimeSinceStartup - t < 0.5 do
                assert(Engine.Time.realtimeSinceStartup - t < 20, "no disconnect")
                routine.wait(0.05)
              end
              print("check> " .. status())
              -- A won level submits its score; with no server it is dropped and the win panel comes as always.
              game.show("Board", 1)
              local v = require("game/play").current
              v.board.score = 5000
              v:finish("won")
              print("check> " .. tostring(Engine.GameObject.Find("Result") ~= nil))
              quit(7)
            end)
            """);
        var result = HostProcess.Run(["--headless", "--content", _sample.App, "--data", _sample.Data, "--exec", script, "--sandbox", "--frames", "100000000", "--timeout", "40"], runtime);
        Assert.True(result.Code == 7, result.ToString());
        var lines = result.Output.Split('\n').Where(l => l.StartsWith("check> ", StringComparison.Ordinal)).Select(l => l[7..].TrimEnd()).ToList();
        Assert.Equal(["连接中… Connecting…", "服务器未连接 Server offline", "true"], lines);
    }
}
