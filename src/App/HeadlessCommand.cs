using System.Diagnostics;
using Engine;
using morvik;

namespace App;

/// <summary>
/// Runs the host without a window, paced to real time: until interrupted, for a number of frames, or until a timeout.
/// Startup that halts ends the run at once with a non-zero status, so a game maker's CI sees it.
/// </summary>
public static class HeadlessCommand
{
    public const int Halted = 3, NotStarted = 4, TimedOut = 124;

    private static readonly TimeSpan StartupFrameWait = TimeSpan.FromMilliseconds(5);

    public static int Run(HostOptions options)
    {
        using var host = new HeadlessHost(options.DataFolder ?? Platform.DefaultPersistentFolder(Platform.Identifier));
        var settings = HostBoot.Prepare(options);
        using var sandbox = HostBoot.StartSandbox(options, settings);
        HostBoot.Start(options, settings);
        var stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        var status = RunFrames(host, options, () => stop, paced: options.Frames is null);
        return status ?? (GameManager.IsEmpty() || GameManager.Ins.Outcome is not { Started: true } ? NotStarted : 0);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/>, the frame limit, the timeout or a halted start; null when the frames ran
    /// out or <paramref name="done"/> held, otherwise the exit status. Frames last as long as the target frame rate says.
    /// </summary>
    public static int? RunFrames(HeadlessHost host, HostOptions options, Func<bool> done, bool paced, Stopwatch? clock = null)
    {
        clock ??= Stopwatch.StartNew();
        var start = clock.Elapsed;
        var next = start;
        for (var frame = 0; options.Frames is not { } limit || frame < limit; frame++)
        {
            if (done()) return null;
            if (!GameManager.IsEmpty() && GameManager.Ins.Outcome is { Started: false } halted)
            {
                Console.Error.WriteLine("startup halted: " + halted.Reason);
                return Halted;
            }
            if (options.Timeout is { } timeout && clock.Elapsed > timeout)
            {
                Console.Error.WriteLine($"timed out after {timeout.TotalSeconds:0.###} s");
                return TimedOut;
            }
            var delta = 1f / Math.Max(1, Time.TargetFrameRate);
            host.Step(delta);
            if (!paced)
            {
                // While startup waits on files and downloads, a frame waits for their answers (at most a few milliseconds),
                // so the frames given do not run out before the disk or the network answers.
                if (HostSettings.Current.RunGame && !GameManager.IsEmpty() && GameManager.Ins.Outcome is null) MainThread.WaitForWork(StartupFrameWait);
                continue;
            }
            next += TimeSpan.FromSeconds(delta);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return null;
    }
}
