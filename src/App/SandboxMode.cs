using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Engine;
using Vorlane;
using morvik;

namespace App;

/// <summary>
/// "--sandbox": starts the platform sandbox as a process of its own on a free loopback port, with its database in the
/// persistent data folder and the application key and secret of the packaged SDK settings, and points the SDK's server
/// address and the desktop stand-ins at it. It serves the content versions published in the persistent data folder's
/// "sandbox-content" folder, and the host takes updates from it unless --update-url says otherwise. The sandbox ends
/// with the host, also when the host dies: it stops when its input closes.
/// </summary>
internal sealed class SandboxMode : IDisposable
{
    private const string Listening = "sandbox listening on ";
    private const string Console = "console on ";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly SandboxPush _push;

    private SandboxMode(Process process, SandboxPush push)
    {
        _process = process;
        _push = push;
    }

    /// <summary>
    /// Starts the sandbox in the prepared data folder; the host takes updates from it unless <paramref name="settings"/> name
    /// another server. Without a window (<paramref name="headless"/>) its full-screen ads close themselves when they end.
    /// </summary>
    public static SandboxMode Start(HostSettings settings, bool headless = false)
    {
        var config = VLConfig.Instance ?? new VLConfig();
        Directory.CreateDirectory(Platform.PersistentDataFolder);
        var contentRoot = Directory.CreateDirectory(Path.Combine(Platform.PersistentDataFolder, "sandbox-content")).FullName;
        var process = Launch(config, Path.Combine(Platform.PersistentDataFolder, "sandbox.db"), contentRoot);
        string baseUrl, consoleUrl;
        try { (baseUrl, consoleUrl) = ReadAddresses(process); }
        catch
        {
            Stop(process);
            throw;
        }
        config.serverUrl = baseUrl;
        // The sandbox stands in for the attribution and push services, which start only with their keys set.
        if (string.IsNullOrEmpty(config.afDevKey)) config.afDevKey = "sandbox";
        if (string.IsNullOrEmpty(config.oneLinkID)) config.oneLinkID = "sandbox";
        VLConfig.Instance = config;
        OutsideSdks.Attribution = new SandboxAttribution(baseUrl);
        var push = new SandboxPush(baseUrl);
        OutsideSdks.Push = push;
        MediationSdk.Current = new SandboxMediation(baseUrl, autoClose: headless);
        Logger.Log("platform sandbox on " + baseUrl);
        Logger.Log("sandbox console on " + consoleUrl);
        settings.UpdateUrl ??= baseUrl + "/content/";
        Logger.Log($"sandbox content versions: {contentRoot} (publish a packed folder in the console, or put it there as a folder named after its version)");
        return new SandboxMode(process, push);
    }

    /// <summary>The sandbox's build output: beside the host in "sandbox", or where the checkout builds it.</summary>
    internal static string? FindSandbox()
    {
        string?[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, "sandbox", "PlatformSandbox.dll"),
            typeof(SandboxMode).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SandboxBuild")?.Value,
        ];
        return candidates.FirstOrDefault(File.Exists);
    }

    private static Process Launch(VLConfig config, string database, string contentRoot)
    {
        var sandbox = FindSandbox() ?? throw new FileNotFoundException("the platform sandbox is not built: run `dotnet build tools/PlatformSandbox` (./run.sh builds it)");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Ad units may show the game's own packaged pictures and clips.
        foreach (var arg in new[] { sandbox, "--port", "0", "--db", database, "--content-root", contentRoot, "--ad-media", Util.AppContentPath(), "--until-input-closes" })
            start.ArgumentList.Add(arg);
        // Through the environment, so the secret stays out of the process list.
        start.Environment["PLATFORM_SANDBOX_APP_KEY"] = config.appKey;
        start.Environment["PLATFORM_SANDBOX_APP_SECRET"] = config.appSecret;
        return Process.Start(start) ?? throw new InvalidOperationException("the platform sandbox did not start");
    }

    /// <summary>The runtime's own launcher, so the sandbox runs on the runtime that runs the host.</summary>
    private static string DotnetHost()
    {
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var launcher = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(launcher) ? launcher : "dotnet";
    }

    /// <summary>Waits for the lines naming the sandbox's address and its console; then passes its later output to the log.</summary>
    private static (string BaseUrl, string ConsoleUrl) ReadAddresses(Process process)
    {
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) errors.Enqueue(line); };
        process.BeginErrorReadLine();
        string? baseUrl = null, consoleUrl = null;
        var reading = Task.Run(() =>
        {
            while (consoleUrl == null && process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(Listening, StringComparison.Ordinal)) baseUrl = line[Listening.Length..];
                else if (line.StartsWith(Console, StringComparison.Ordinal)) consoleUrl = line[Console.Length..];
            }
        });
#pragma warning disable RS0030 // the host starts only once the sandbox listens
        var started = reading.Wait(StartTimeout);
#pragma warning restore RS0030
        if (!started || baseUrl == null || consoleUrl == null)
            throw new InvalidOperationException("the platform sandbox did not start: " + string.Join(Environment.NewLine, errors));
        _ = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line) MainThread.Post(() => Logger.Log("sandbox: " + line));
        });
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) MainThread.Post(() => Logger.LogWarning("sandbox: " + line)); };
        return (baseUrl, consoleUrl);
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(TimeSpan.FromSeconds(10))) process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Logger.LogWarning("stopping the platform sandbox: " + e.Message);
        }
        process.Dispose();
    }

    public void Dispose()
    {
        _push.Dispose();
        Stop(_process);
    }
}
