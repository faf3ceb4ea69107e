/*
 * Gives tests an X display to run programs on. The constructor either takes the display named in
 * DISPLAY, leaving the server field null, or starts Xvfb on an unused number and returns only once
 * its socket exists. Run builds on Start, which points each child at the display through the
 * child's own environment. Dispose kills only a server started here.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The X display the test drives: the one in DISPLAY, else a virtual screen started for the test and stopped after it.</summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? _server;

    public string Display { get; }

    public VirtualScreen()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display)
        {
            Display = display;
            return;
        }
        // Tries 90 to 189 and skips a number with either a lock file or a socket; First throws if
        // none is left.
        var n = Enumerable.Range(90, 100).First(i => !File.Exists($"/tmp/.X{i}-lock") && !File.Exists($"/tmp/.X11-unix/X{i}"));
        Display = ":" + n;
        _server = Process.Start(new ProcessStartInfo("Xvfb", $"{Display} -screen 0 1280x1024x24 -nolisten tcp")) ?? throw new InvalidOperationException("Xvfb did not start");
        var socket = $"/tmp/.X11-unix/X{n}";
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(socket))
        {
            if (DateTime.UtcNow > deadline || _server.HasExited) throw new InvalidOperationException("the virtual screen did not come up");
            Thread.Sleep(50);
        }
    }

    /// <summary>Runs a program on this display and returns its standard output.</summary>
    public string Run(string program, string arguments, int timeoutMs = 30_000)
    {
        using var p = Start(program, arguments);
        // Reading starts before the wait, because a child that fills the output pipe would block
        // and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException($"{program} {arguments} did not finish");
        }
        return output.Result;
    }

    public Process Start(string program, string arguments)
    {
        var info = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = Display;
        return Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
    }

    public void Dispose()
    {
        if (_server is null) return;
        // A server that has already exited must not make Dispose throw.
        try { _server.Kill(true); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
