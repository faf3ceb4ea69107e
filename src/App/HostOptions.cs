using System.Globalization;
using Engine;

namespace App;

/// <summary>The host's command line: one definition for the window, the headless host and the script runner.</summary>
public sealed class HostOptions
{
    public const string Usage = """
        usage: MorvikHost [options]
          --content <folder>      application folder; its StreamingAssets folder holds the packaged game (default: beside the host)
          --data <folder>         persistent data folder (default: the user's data folder for the application)
          --platform <kind>       platform to simulate: Development, MacDevelopment, LinuxDesktop, WindowsDesktop, MacDesktop, Android, IOS
          --update-url <url>      content server to ask for updates (overrides the packaged host settings)
          --sandbox               run the local platform sandbox and take content updates from it
          --scripts <folder>      read the game's Lua scripts as loose files from this folder instead of Lua bundles
          --debug <on|off>        override the boot scene's debug switch (off silences the host's log)
          --width <n>             screen width in pixels (default 540 in the window, 720 headless)
          --height <n>            screen height in pixels (default 960 in the window, 1280 headless)
          --screenshots <folder>  in the window, F12 saves the frame there
          --headless              run without a window, on the headless clock
          --frames <n>            stop after n frames (headless: the exit status says whether the game started)
          --timeout <seconds>     headless: give up after this much wall-clock time, with a non-zero exit status
          --exec <file.lua>       headless: run a script inside the booted host (after patcher.startup when there is a game)
          --help                  show this text
        exit status: 0 the game started (or the script ran), 1 an error was logged or a script failed,
          2 bad command line, 3 startup halted, 4 startup did not finish in the frames given, 124 timed out
        """;

    public string? ContentFolder { get; private set; }
    public string? DataFolder { get; private set; }
    public PlatformKind? Platform { get; private set; }
    public string? UpdateUrl { get; set; }
    public bool Sandbox { get; private set; }
    public string? ScriptFolder { get; set; }
    public bool? Debug { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public string? ScreenshotFolder { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; set; }
    public TimeSpan? Timeout { get; private set; }
    public string? Script { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Parses the arguments, relative paths against the caller's folder; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{option} needs a value");
                return args[++i];
            }
            int Positive()
            {
                var n = Value();
                return int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
                    ? v : throw new ArgumentException($"{option} needs a positive whole number, not '{n}'");
            }

            switch (option)
            {
                case "--content": o.ContentFolder = Path.GetFullPath(Value()); break;
                case "--data": o.DataFolder = Path.GetFullPath(Value()); break;
                case "--platform":
                    var kind = Value();
                    o.Platform = Enum.TryParse<PlatformKind>(kind, ignoreCase: true, out var k) && Enum.IsDefined(k)
                        ? k : throw new ArgumentException($"unknown platform '{kind}'");
                    break;
                case "--update-url":
                    var url = Value();
                    o.UpdateUrl = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                        ? url : throw new ArgumentException($"--update-url needs an http or https address, not '{url}'");
                    break;
                case "--sandbox": o.Sandbox = true; break;
                case "--scripts": o.ScriptFolder = Path.GetFullPath(Value()); break;
                case "--debug":
                    o.Debug = Value() switch
                    {
                        "on" or "true" => true,
                        "off" or "false" => false,
                        var other => throw new ArgumentException($"--debug needs on or off, not '{other}'"),
                    };
                    break;
                case "--width": o.Width = Positive(); break;
                case "--height": o.Height = Positive(); break;
                case "--screenshots": o.ScreenshotFolder = Path.GetFullPath(Value()); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Positive(); break;
                case "--timeout":
                    var s = Value();
                    o.Timeout = double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && double.IsFinite(seconds)
                        ? TimeSpan.FromSeconds(seconds) : throw new ArgumentException($"--timeout needs a positive number of seconds, not '{s}'");
                    break;
                case "--exec": o.Script = Path.GetFullPath(Value()); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{option}'");
            }
        }
        if (o.Script != null && !o.Headless) throw new ArgumentException("--exec runs headless: add --headless");
        if (o.Timeout != null && !o.Headless) throw new ArgumentException("--timeout applies to --headless runs");
        if (o.ScriptFolder != null && !Directory.Exists(o.ScriptFolder)) throw new ArgumentException($"--scripts: no folder {o.ScriptFolder}");
        if (o.Script != null && !File.Exists(o.Script)) throw new ArgumentException($"--exec: no script {o.Script}");
        return o;
    }

    /// <summary>Points the platform at the chosen folders and kind; without --data the persistent folder stays as the host set it.</summary>
    public void ApplyToPlatform()
    {
        if (Platform is { } kind) Engine.Platform.Kind = kind;
        if (ContentFolder is not null) Engine.Platform.ApplicationDataFolder = ContentFolder.Replace('\\', '/').TrimEnd('/');
        if (DataFolder is not null) Engine.Platform.PersistentDataFolder = DataFolder.Replace('\\', '/').TrimEnd('/');
    }
}
