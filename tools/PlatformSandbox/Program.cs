namespace PlatformSandbox;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        SandboxOptions options;
        try { options = SandboxOptions.Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            System.Console.Error.WriteLine(e.Message);
            System.Console.Error.WriteLine("usage: PlatformSandbox [--port N] [--db FILE] [--app-key KEY] [--app-secret SECRET] [--address URL] [--content-root DIR] [--log]");
            return 2;
        }

        await using var server = await SandboxServer.StartAsync(options);
        // The first line names the address so a parent process can read it.
        System.Console.WriteLine($"sandbox listening on {server.BaseUrl}");
        System.Console.WriteLine($"console on {server.ConsoleUrl}");
        await server.WaitForShutdownAsync();
        return 0;
    }
}
