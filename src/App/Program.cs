namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        options.ApplyToPlatform();
        if (options.Script is null && !HostBoot.HasGame)
        {
            Console.Error.WriteLine($"no packaged game in {morvik.Util.AppContentPath()}: pass --content <folder> (./run.sh packs the sample game)");
            return 2;
        }
        try
        {
            using var sandbox = options.Sandbox ? SandboxMode.Start(options) : null;
            if (options.Script is not null) return ScriptRunner.Run(options);
            return options.Headless ? HeadlessCommand.Run(options) : WindowCommand.Run(options);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("cannot start the game: " + e.Message);
            return HeadlessCommand.Halted;
        }
    }
}
