using System.Diagnostics;
using Engine;
using morvik;

namespace App;

/// <summary>Runs the host without a window: on the virtual clock for a fixed number of frames, or paced to real time until interrupted.</summary>
public static class HeadlessCommand
{
    public static int Run(HostOptions options)
    {
        using var host = new HeadlessHost(options.DataFolder ?? Platform.DefaultPersistentFolder(Platform.Identifier));
        options.ApplyToPlatform();
        HostStart.LogFolders();
        BootScene.Create(isDebug: true);

        var delta = 1f / Math.Max(1, Time.TargetFrameRate);
        if (options.Frames is { } frames)
        {
            host.RunFrames(frames, delta);
            return 0;
        }

        var stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!stop)
        {
            host.Step(delta);
            next += TimeSpan.FromSeconds(delta);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return 0;
    }
}
