/*
 * Runs the built host through the dotnet command in a child process and returns its exit status
 * with both output streams, failing the test if the process outlives the time limit.
 */
using System.Diagnostics;

namespace Host.Tests;

/// <summary>The real host executable, run as a game maker runs it.</summary>
public static class HostProcess
{
    public sealed record Result(int Code, string Output, string Error)
    {
        public override string ToString() => $"exit {Code}\nstdout:\n{Output}\nstderr:\n{Error}";
    }

    public static Result Run(IEnumerable<string> args, string? runtime = null, string? workingDirectory = null, int timeoutMs = 60_000, string? dataHome = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory ?? "" };
        if (runtime != null) info.Environment["MORVIK_LUA_RUNTIME"] = runtime;
        // The user's data folders, so a test never writes into the real ones.
        if (dataHome != null) info.Environment["XDG_DATA_HOME"] = dataHome;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MorvikHost.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs. Waiting for the exit first could deadlock,
        // because a child blocks once a redirected pipe is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            // Kills the child processes as well, so a hung host leaves nothing running after the
            // test fails.
            process.Kill(true);
            Assert.Fail("the host hung: " + string.Join(' ', args));
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
