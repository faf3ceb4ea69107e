using Engine;
using Lua;

namespace App;

/// <summary>
/// Runs one Lua script on the headless frame loop: <c>--headless --exec file.lua [--frames N] [--content folder]</c>.
/// Scripts load as loose files from the script's folder, the content folder (and its lua folder) and the binding's
/// base scripts. Frames are stepped until the script calls <c>quit([code])</c> or N frames have passed (600 by
/// default). Any Lua error, at load or later in a routine or frame event, makes the exit code non-zero.
/// </summary>
public static class ScriptRunner
{
    public const int DefaultFrames = 600;

    /// <summary>True when the command line asks for a script run.</summary>
    public static bool Wants(string[] args) => args.Contains("--headless") && args.Contains("--exec");

    public static int Run(string[] args, TextWriter? output = null)
    {
        output ??= Console.Out;
        var script = Option(args, "--exec");
        var content = Option(args, "--content");
        var framesText = Option(args, "--frames");
        if (script is null) return Usage(output, "--exec needs a script file");
        var frames = DefaultFrames;
        if (framesText != null && (!int.TryParse(framesText, out frames) || frames < 0)) return Usage(output, "--frames needs a whole number");
        script = Path.GetFullPath(script);
        if (!File.Exists(script)) return Usage(output, "no such script: " + script);

        var errors = new ErrorCounter(output);
        Logger.SetSinks(errors);
        try
        {
            return Execute(script, content, frames, errors);
        }
        finally
        {
            Logger.SetSinks(new ConsoleLogSink());
        }
    }

    private static int Execute(string script, string? content, int frames, ErrorCounter errors)
    {
        using var host = new HeadlessHost();
        var loader = new LuaFileLoader();
        loader.AddSearchPath(Path.GetDirectoryName(script)!);
        if (content != null)
        {
            content = Path.GetFullPath(content);
            Platform.WorkingDirectory = content;
            loader.AddSearchPath(Path.Combine(content, "lua"));
            loader.AddSearchPath(content);
        }
        loader.AddSearchPath(LuaFileLoader.BaseScriptFolder);

        using var lua = new LuaState();
        int? exitCode = null;
        try
        {
            LuaModules.OpenAll(lua);
            lua.BindNamespace(typeof(GameObject).Assembly, "Engine");
            lua.Register("quit", s => { exitCode = s.IsNumber(1) ? (int)s.ToNumber(1) : 0; return 0; }, 0);
            var looper = new GameObject("ScriptRunner").AddComponent<LuaLooper>();
            looper.GameObject.MarkPersistent();
            lua.RoutineHost = looper;
            lua.Start();
            looper.State = lua;
            lua.DoFile(script);
        }
        catch (LuaException e)
        {
            Logger.LogError(e.ToString());
            return 1;
        }
        for (var i = 0; i < frames && exitCode is null; i++) host.Step();
        if (errors.Count > 0) return exitCode is > 0 ? exitCode.Value : 1;
        return exitCode ?? 0;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Usage(TextWriter output, string problem)
    {
        output.WriteLine(problem);
        output.WriteLine("usage: MorvikHost --headless --exec <file.lua> [--frames N] [--content <folder>]");
        return 2;
    }

    /// <summary>Prints every log line and counts the errors.</summary>
    private sealed class ErrorCounter(TextWriter output) : ILogSink
    {
        public int Count { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (level is LogLevel.Error or LogLevel.Exception) Count++;
            output.WriteLine(level == LogLevel.Info ? message : $"[{level.ToString().ToLowerInvariant()}] {message}");
        }
    }
}
