using System.Globalization;
using Engine;

namespace App;

/// <summary>The host's command line.</summary>
public sealed class HostOptions
{
    public const string Usage = """
        usage: morvik [options]
          --content <folder>   application data folder; its StreamingAssets folder holds the packaged content
          --data <folder>      persistent data folder (default: the user's data folder for the application)
          --platform <kind>    platform to simulate: Development, MacDevelopment, LinuxDesktop, WindowsDesktop, MacDesktop, Android, IOS
          --headless           run without a window, on the headless clock
          --frames <n>         with --headless: stop after n frames (default: run until interrupted)
          --sandbox            run the platform sandbox in process and point the SDK at it
          --help               show this text
        """;

    public string? ContentFolder { get; private set; }
    public string? DataFolder { get; private set; }
    public PlatformKind? Platform { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Options this parser does not know, in order, for commands that add their own.</summary>
    public List<string> Rest { get; } = [];

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{args[i]} needs a value");
                return args[++i];
            }

            switch (args[i])
            {
                case "--content": o.ContentFolder = Path.GetFullPath(Value()); break;
                case "--data": o.DataFolder = Path.GetFullPath(Value()); break;
                case "--platform":
                    var kind = Value();
                    o.Platform = Enum.TryParse<PlatformKind>(kind, ignoreCase: true, out var k) && Enum.IsDefined(k)
                        ? k : throw new ArgumentException($"unknown platform '{kind}'");
                    break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var n = Value();
                    o.Frames = int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0
                        ? f : throw new ArgumentException($"--frames needs a positive whole number, not '{n}'");
                    break;
                case "--help" or "-h": o.Help = true; break;
                default: o.Rest.Add(args[i]); break;
            }
        }
        return o;
    }

    /// <summary>Points the platform at the chosen folders and kind.</summary>
    public void ApplyToPlatform()
    {
        if (Platform is { } kind) Engine.Platform.Kind = kind;
        if (ContentFolder is not null) Engine.Platform.ApplicationDataFolder = ContentFolder.Replace('\\', '/').TrimEnd('/');
        Engine.Platform.PersistentDataFolder = (DataFolder ?? Engine.Platform.DefaultPersistentFolder(Engine.Platform.Identifier)).Replace('\\', '/').TrimEnd('/');
    }
}
