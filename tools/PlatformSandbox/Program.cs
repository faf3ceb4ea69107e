namespace PlatformSandbox;

internal static class Program
{
    /// <summary>Stop when the standard input closes.</summary>
    private const string ParentOption = "--until-input-closes";

    private static async Task<int> Main(string[] args)
    {
        // A parent process that starts the sandbox for itself holds its input open; the sandbox ends when that closes,
        // also when the parent dies.
        var withParent = args.Contains(ParentOption);
        SandboxOptions options;
        try { options = SandboxOptions.Parse([.. args.Where(a => a != ParentOption)]); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            System.Console.Error.WriteLine(e.Message);
            System.Console.Error.WriteLine("usage: PlatformSandbox [--port N] [--db FILE] [--app-key KEY] [--app-secret SECRET] [--address URL] [--content-root DIR] [--ad-media DIR] [--log] [" + ParentOption + "]");
            return 2;
        }

        await using var server = await SandboxServer.StartAsync(options);
        // The first line names the address so a parent process can read it.
        System.Console.WriteLine($"sandbox listening on {server.BaseUrl}");
        System.Console.WriteLine($"console on {server.ConsoleUrl}");
        System.Console.WriteLine($"content on {server.ContentLink} from {server.Content.Root}");
        if (withParent) await Task.WhenAny(server.WaitForShutdownAsync(), Task.Run(() => System.Console.In.ReadToEndAsync()));
        else await server.WaitForShutdownAsync();
        return 0;
    }
}
