using PlatformSandbox.Content;

namespace PlatformSandbox;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        SandboxOptions options;
        try { options = SandboxOptions.Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: PlatformSandbox [--port N] [--db FILE] [--app-key KEY] [--app-secret SECRET] [--address URL] [--content-root DIR] [--log]");
            return 2;
        }

        var content = options.ContentRoot is { } root ? new ContentUpdateOptions { Root = root } : null;
        await using var server = await SandboxServer.StartAsync(options, content == null ? null : app => app.MapContentUpdates(content));
        // The first line names the address so a parent process can read it.
        Console.WriteLine($"sandbox listening on {server.BaseUrl}");
        await server.WaitForShutdownAsync();
        return 0;
    }
}
