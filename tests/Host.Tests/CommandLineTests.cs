/*
 * Starts the host executable as a child process and checks its exit status, standard output and
 * standard error. Tests that need a game pack one first and usually go through Headless, which
 * points the host at that game's folders; the others pass their arguments straight to HostProcess.
 * The statuses seen here are 0 for a good run, 2 for a refused command line or runtime, 3 for a
 * start that failed or halted, 4 for too few frames and 124 for a timeout.
 */
namespace Host.Tests;

/// <summary>Exit statuses and the command line of the headless host, in a process of its own.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly PackedGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The content, data and headless options are already given, so callers add only what their
    /// case needs.
    /// </summary>
    private HostProcess.Result Headless(params string[] extra) =>
        HostProcess.Run(["--content", _game.App, "--data", _game.Data, "--headless", .. extra]);

    [Fact]
    public void The_exit_status_says_whether_the_game_started()
    {
        _game.Pack();
        var started = Headless("--frames", "200");
        Assert.True(started.Code == 0, started.ToString());
        Assert.Contains("patcher.startup: the game takes over", started.Output);

        // The earlier run has already filled the data folder, and one frame is still too few for
        // startup to end.
        var tooFew = Headless("--frames", "1");
        Assert.True(tooFew.Code == 4, tooFew.ToString());

        // Without a frame limit the game keeps running, so the one-second timeout is what ends the
        // process.
        var timedOut = Headless("--timeout", "1");
        Assert.True(timedOut.Code == 124, timedOut.ToString());
        Assert.Contains("timed out after 1 s", timedOut.Error);

        // This is a Lua syntax error. Only the loose source file has it, so the run needs
        // --scripts to meet it.
        _game.Write("lua/core/dependency.lua", "x = = 1");
        var halted = Headless("--frames", "200", "--scripts", Path.Combine(_game.Source, "lua"));
        Assert.True(halted.Code == 3, halted.ToString());
        Assert.Contains("startup halted: the game's scripts failed to start", halted.Error);
        Assert.Contains("dependency", halted.Error);
    }

    [Fact]
    public void Without_data_the_game_gets_a_data_folder_of_its_own_with_a_rotated_log_file()
    {
        _game.Pack();
        var home = Path.Combine(_game.Root, "home");
        // Six runs are one more than the log files kept. The sixth leaves its own game.log and
        // four numbered older ones, five in all, so the oldest log is gone.
        for (var run = 1; run <= 6; run++)
        {
            // No --data is given, so the host picks a folder under the redirected data home, named
            // after the game's identifier.
            var result = HostProcess.Run(["--content", _game.App, "--headless", "--frames", "200"], dataHome: home);
            Assert.True(result.Code == 0, result.ToString());
            Assert.Contains($"log file: {home}/com.morvik.test/logs/game.log", result.Output);
        }
        var logs = Path.Combine(home, "com.morvik.test", "logs");
        Assert.True(File.Exists(Path.Combine(home, "com.morvik.test", "game", "v.ini")));
        Assert.Contains("patcher.startup: the game takes over", File.ReadAllText(Path.Combine(logs, "game.log")));
        Assert.Equal(["game.1.log", "game.2.log", "game.3.log", "game.4.log", "game.log"], Directory.GetFiles(logs).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void With_the_sandbox_the_host_takes_the_newest_version_published_in_its_content_folder()
    {
        _game.Pack();
        var content = Path.Combine(_game.Data, "sandbox-content");
        // Packing to another output leaves the application folder at 1.0.0. The changed script
        // exists only in the published 1.0.1 folder, so its printed line proves that the host took
        // that version.
        _game.Game("""return "ui/panel" """, "print('running the sandbox version')").Layout("1.0.1").Pack(Path.Combine(content, "1.0.1"));
        var result = Headless("--sandbox", "--frames", "2000");
        Assert.True(result.Code == 0, result.ToString());
        Assert.Contains("content version 1.0.1 is in place", result.Output);
        Assert.Contains("running the sandbox version", result.Output);
    }

    /// <summary>
    /// Each case must be refused before anything reaches standard output. The path cases rely on a
    /// Linux system: a folder cannot be created under /proc, /etc/hostname is a file, and /tmp must
    /// hold no StreamingAssets folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unrecognized command or argument '--bogus'")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--exec", "x.lua" }, "--exec runs headless")]
    [InlineData(new[] { "--headless", "--update-url", "ftp://x" }, "--update-url needs an http or https address")]
    [InlineData(new[] { "--headless", "--debug", "maybe" }, "--debug needs on or off")]
    [InlineData(new[] { "--headless", "--content", "/nonexistent-morvik" }, "--content: no folder /nonexistent-morvik")]
    [InlineData(new[] { "--headless", "--content", "/tmp" }, "no packaged game in /tmp/StreamingAssets/")]
    [InlineData(new[] { "--headless", "--data", "/proc/nope" }, "--data: /proc/nope cannot hold the game's data")]
    [InlineData(new[] { "--headless", "--data", "/etc/hostname" }, "--data: /etc/hostname cannot hold the game's data: it is a file")]
    public void Bad_command_lines_end_with_status_2_and_the_reason_on_standard_error(string[] args, string reason)
    {
        var result = HostProcess.Run(args);
        Assert.Equal(2, result.Code);
        Assert.Contains(reason, result.Error);
        Assert.Empty(result.Output);
    }

    [Fact]
    public void Damaged_host_settings_end_the_start_with_one_line()
    {
        _game.Pack();
        // Replaces the packaged settings after Pack, so the packer never sees the broken JSON.
        File.WriteAllText(Path.Combine(_game.Packaged, "host.json"), "{ not json");
        var result = Headless("--frames", "10");
        Assert.Equal(3, result.Code);
        Assert.StartsWith("cannot start the game: ", result.Error);
        // One line after trimming means that the failure is reported without a stack trace.
        Assert.Single(result.Error.Trim().Split('\n'));
    }

    [Fact]
    public void An_unknown_lua_runtime_is_refused()
    {
        // Write returns the game itself, so the path is rebuilt from Source. The script would quit
        // with 0, so status 2 shows that the runtime name was rejected.
        var script = _game.Write("quit.lua", "quit(0)").Source + "/quit.lua";
        var result = HostProcess.Run(["--headless", "--exec", script], runtime: "bogus");
        Assert.Equal(2, result.Code);
        Assert.Contains("MORVIK_LUA_RUNTIME=bogus names no Lua runtime", result.Error);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var result = HostProcess.Run(["--help"]);
        Assert.Equal(0, result.Code);
        // The added space makes each name match whole, so a longer option that merely begins with
        // it would not count.
        foreach (var option in new[] { "--content", "--data", "--platform", "--update-url", "--sandbox", "--scripts", "--debug", "--width", "--height", "--screenshots", "--headless", "--frames", "--timeout", "--exec", "--help", "new <folder>" })
            Assert.Contains(option + " ", result.Output);
        Assert.Contains("Usage:\n  MorvikHost [command] [options]", result.Output);
    }
}
