using Engine;
using Lua;
using morvik;

namespace App;

/// <summary>
/// Runs one Lua script inside the booted host: <c>--headless --exec file.lua</c>. With a packaged game the startup
/// sequence runs first and the script runs after patcher.startup; without one the Lua state is started without a game
/// and the script's folder is searched for its modules. Frames are stepped until the script calls <c>quit([code])</c>,
/// the frame limit (600 by default) or the timeout. Any logged error, at load or later in a routine or frame event,
/// makes the exit status non-zero.
/// </summary>
public static class ScriptRunner
{
    public const int DefaultFrames = 600;

    public static int Run(HostOptions options)
    {
        var errors = new ErrorCounter();
        Logger.SetSinks(errors);
        try { return Execute(options, errors); }
        finally { Logger.SetSinks(new ConsoleLogSink()); }
    }

    private static int Execute(HostOptions options, ErrorCounter errors)
    {
        using var host = new HeadlessHost(options.DataFolder);
        var script = options.Script!;
        options.ApplyToPlatform();
        if (!HostBoot.HasGame) options.ScriptFolder ??= Path.GetDirectoryName(script)!;
        options.Frames ??= DefaultFrames;
        // Without --data a script runs on a data folder of its own, which goes with the run.
        var settings = HostBoot.Prepare(options, gameDataFolder: false);
        using var sandbox = HostBoot.StartSandbox(options, settings);
        HostBoot.Start(options, settings);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var started = HeadlessCommand.RunFrames(host, options, () => !GameManager.IsEmpty() && (GameManager.Ins.Outcome is { Started: true } || !HostSettings.Current.RunGame), paced: false, clock);
        if (started is { } failed) return failed;
        if (GameManager.IsEmpty() || (HostSettings.Current.RunGame && GameManager.Ins.Outcome is null))
        {
            Console.Error.WriteLine("startup did not finish in the frames given");
            return HeadlessCommand.NotStarted;
        }

        var lua = LuaManager.Ins;
        if (!HostSettings.Current.RunGame)
        {
            lua.InitStart();
            // Without a game there are no base bundles: the binding's other scripts are read loose.
            lua.lua!.AddSearchPath(LuaFileLoader.BaseScriptFolder);
        }
        // A call the runtime cannot interrupt (compiled LuaJIT code) still ends the run at the timeout.
        if (options.Timeout is { } limit)
            lua.lua!.Stalled += _ =>
            {
                Console.Error.WriteLine($"timed out after {limit.TotalSeconds:0.###} s: the script does not return");
                Environment.Exit(HeadlessCommand.TimedOut);
            };
        int? exitCode = null;
        lua.lua!.Register("quit", s => { exitCode = s.IsNumber(1) ? (int)s.ToNumber(1) : 0; return 0; }, 0);
        try { lua.lua.DoBuffer(File.ReadAllBytes(script), "@" + Path.GetFileName(script)); }
        catch (LuaException e)
        {
            Logger.LogError(e.ToString());
            return 1;
        }
        var stopped = HeadlessCommand.RunFrames(host, options, () => exitCode is not null, paced: false, clock);
        if (stopped is HeadlessCommand.TimedOut) return stopped.Value;
        if (errors.Count > 0) return exitCode is > 0 ? exitCode.Value : 1;
        return exitCode ?? 0;
    }

    /// <summary>Prints every log line, errors on standard error, and counts the errors.</summary>
    private sealed class ErrorCounter : ILogSink
    {
        public int Count { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (level is LogLevel.Error or LogLevel.Exception)
            {
                Count++;
                Console.Error.WriteLine(LogLine.Format(level, message));
            }
            else Console.WriteLine(LogLine.Format(level, message));
        }
    }
}
