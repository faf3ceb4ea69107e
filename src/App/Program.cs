namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (ScriptRunner.Wants(args)) return ScriptRunner.Run(args);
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
        var sandboxRequested = options.Rest.Remove(SandboxMode.Option);
        // The window command reads its own options from the rest.
        if (options.Headless && options.Rest.Count > 0)
        {
            Console.Error.WriteLine($"unknown option '{options.Rest[0]}'");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        using var sandbox = sandboxRequested ? SandboxMode.Start(options) : null;
        return options.Headless ? HeadlessCommand.Run(options) : WindowCommand.Run(options);
    }
}
