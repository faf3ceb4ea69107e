using System.CommandLine;
using Engine;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        // The process's one engine, made before any thread starts, so every thread the host starts reaches it.
        EngineContext.Current.Enter();
        var parse = HostOptions.Definition.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var error in parse.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine("run MorvikHost --help for the options");
            return 2;
        }
        // --help, --version and the new-game command are the definition's own actions; the root's runs the host.
        if (parse.CommandResult.Command != HostOptions.Definition || parse.Action != HostOptions.Definition.Action) return parse.Invoke();

        var options = HostOptions.From(parse);
        if (LuaRuntimeSetting.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        options.ApplyToPlatform();
        if (options.Script is null && !HostBoot.HasGame)
        {
            Console.Error.WriteLine($"no packaged game in {morvik.Util.AppContentPath()}: pass --content <folder> (./run.sh packs the sample game)");
            return 2;
        }
        try
        {
            if (options.Script is not null) return ScriptRunner.Run(options);
            return options.Headless ? HeadlessCommand.Run(options) : WindowCommand.Run(options);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("cannot start the game: " + e.Message);
            return HeadlessCommand.Halted;
        }
        catch (Exception e)
        {
            // One line for the console; the whole trace is in the log file.
            Engine.Logger.LogException(e);
            Console.Error.WriteLine($"the host failed: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }
}
