/*
 * Checks the separation of host and sandbox from two sides: by reading the host's build output on
 * disk, and by killing a running host and watching the sandbox's port. The second test starts the
 * host through Process directly, because it needs the live process to kill and its output while it
 * runs. The sandbox's address is taken from a line the host prints, and a plain TCP connection
 * tells whether the sandbox is still there.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Host.Tests;

/// <summary>The platform sandbox of --sandbox is a process of its own: the host neither links nor ships it, and it ends with the host.</summary>
public sealed class SandboxProcessTests : ScriptFolderFixture
{
    [Fact]
    public void The_hosts_build_output_carries_neither_the_web_server_nor_the_database()
    {
        var bin = Repository.PathOf("src", "App", "bin");
        var outputs = Directory.GetFiles(bin, "MorvikHost.dll", SearchOption.AllDirectories).Select(Path.GetDirectoryName).ToList();
        // Without a built host the searches below would find nothing and pass, so an empty list
        // fails here.
        Assert.NotEmpty(outputs);
        string[] banned = ["Microsoft.AspNetCore", "Microsoft.Data.Sqlite", "SQLitePCL", "PlatformSandbox"];
        var linked = Directory.GetFiles(bin, "*.dll", SearchOption.AllDirectories).Select(Path.GetFileName)
            .Where(name => banned.Any(b => name!.StartsWith(b, StringComparison.OrdinalIgnoreCase)));
        Assert.Empty(linked);
        foreach (var output in outputs)
        {
            // The dependency file names libraries even where no DLL was copied, and the runtime
            // configuration names shared frameworks, which never appear as DLLs in the folder.
            var deps = File.ReadAllText(Path.Combine(output!, "MorvikHost.deps.json"));
            Assert.DoesNotContain(banned, b => deps.Contains(b, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain("Microsoft.AspNetCore.App", File.ReadAllText(Path.Combine(output!, "MorvikHost.runtimeconfig.json")), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_sandbox_ends_when_its_host_is_killed()
    {
        _game.Pack();
        // A script that never quits: only the kill stops the host.
        var script = Script("print('waiting')");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MorvikHost.dll"), "--headless", "--content", _game.App, "--data", _game.Data, "--exec", script, "--sandbox", "--frames", "100000000", "--timeout", "120" })
            info.ArgumentList.Add(a);
        using var host = Process.Start(info)!;
        // Standard error is drained in the background, since a full pipe would block the host
        // before it prints the address.
        _ = host.StandardError.ReadToEndAsync();
        Uri? sandbox = null;
        try
        {
            const string named = "platform sandbox on ";
            // ReadLine blocks, so the search runs on a pool thread and the wait for it is capped
            // at 60 s. It gives null if the output ends without the address; a timeout throws, and
            // the finally block still kills the host.
            var found = Task.Run(() =>
            {
                while (host.StandardOutput.ReadLine() is { } line)
                    if (line.IndexOf(named, StringComparison.Ordinal) is >= 0 and var at) return new Uri(line[(at + named.Length)..].Trim());
                return null;
            });
            sandbox = await found.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(sandbox);
            Assert.True(Accepts(sandbox), "the sandbox does not listen");
        }
        finally
        {
            // As a crash would: no chance to stop the sandbox itself.
            host.Kill(entireProcessTree: false);
            host.WaitForExit();
        }
        // The sandbox needs a moment to notice that its host is gone, so the port is polled every
        // 100 ms for up to 30 s.
        var stopwatch = Stopwatch.StartNew();
        while (Accepts(sandbox) && stopwatch.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(100);
        Assert.False(Accepts(sandbox), "the sandbox outlived its host");
    }

    /// <summary>
    /// A completed connection means something listens on the port; a refused one surfaces as
    /// SocketException and counts as gone.
    /// </summary>
    private static bool Accepts(Uri address)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(address.Host, address.Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
