/*
 * Runs the server from the command line until Ctrl+C or process exit, returning 2 on a bad
 * argument.
 */
using GameServer;

var port = 0;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], out var p) && p is >= 0 and <= 65535) port = p;
    else
    {
        Console.Error.WriteLine("usage: GameServer [--port N]   (N = 0 or absent picks a free port)");
        return 2;
    }
}

await using var server = Server.Start(port);
Console.WriteLine($"GameServer listening on 127.0.0.1:{server.Port}" + (server.HasIPv6 ? $" and [::1]:{server.Port}" : ""));
var stop = new TaskCompletionSource();
// Cancelling the default kill lets the await below finish, so the server is disposed on the way
// out.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
return 0;
