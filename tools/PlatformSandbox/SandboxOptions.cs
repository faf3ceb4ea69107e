namespace PlatformSandbox;

/// <summary>Settings of the sandbox; every one can be given on the command line.</summary>
public sealed class SandboxOptions
{
    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }
    /// <summary>SQLite database file; created when missing.</summary>
    public string DatabasePath { get; set; } = "sandbox.db";
    /// <summary>The application key clients authorise with (the user part of the Basic authorisation).</summary>
    public string AppKey { get; set; } = "";
    /// <summary>The application secret (the password part of the Basic authorisation).</summary>
    public string AppSecret { get; set; } = "";
    /// <summary>The platform address as clients are configured with it; the cipher key is derived from it as on the client.</summary>
    public string? PublicAddress { get; set; }
    /// <summary>How long a request id with its signature is remembered to refuse a replay.</summary>
    public TimeSpan ReplayWindow { get; set; } = TimeSpan.FromMinutes(10);
    /// <summary>Folder of content-update versions to serve under "/content/"; none when null.</summary>
    public string? ContentRoot { get; set; }
    /// <summary>Write the server's own request log to the console.</summary>
    public bool ConsoleLog { get; set; }

    /// <summary>The folder ad units' media (pictures, clips) are read from; none when null.</summary>
    public string? AdMediaFolder { get; set; }

    /// <summary>Environment settings read before the command line (a secret there stays out of the process list).</summary>
    public const string AppKeyVariable = "PLATFORM_SANDBOX_APP_KEY";
    public const string AppSecretVariable = "PLATFORM_SANDBOX_APP_SECRET";

    /// <summary>Reads "--port N", "--db FILE", "--app-key K", "--app-secret S", "--address URL", "--content-root DIR", "--ad-media DIR", "--log" over the environment settings.</summary>
    public static SandboxOptions Parse(string[] args)
    {
        var options = new SandboxOptions
        {
            AppKey = Environment.GetEnvironmentVariable(AppKeyVariable) ?? "",
            AppSecret = Environment.GetEnvironmentVariable(AppSecretVariable) ?? "",
        };
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port": options.Port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--db": options.DatabasePath = Next(); break;
                case "--app-key": options.AppKey = Next(); break;
                case "--app-secret": options.AppSecret = Next(); break;
                case "--address": options.PublicAddress = Next(); break;
                case "--content-root": options.ContentRoot = Next(); break;
                case "--ad-media": options.AdMediaFolder = Next(); break;
                case "--log": options.ConsoleLog = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return options;
    }
}
