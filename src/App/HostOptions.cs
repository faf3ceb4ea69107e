/*
 * Turns the command line into one object that the rest of the host reads. Each static option
 * checks and converts its own text while parsing, and validators on the root command then check
 * rules that span options or touch the disk. A parse without errors goes through From, which
 * copies the values into an instance. ApplyToPlatform then pushes the kind and folders into the
 * engine's global platform state. A bad value is recorded as a parse error rather than thrown, so
 * Program.Main can print them all before it exits with status 2.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine;

namespace App;

/// <summary>The host's command line: one definition for the window, the headless host and the script runner.</summary>
public sealed class HostOptions
{
    private static readonly Option<string?> ContentOption = Folder("--content", "application folder; its StreamingAssets folder holds the packaged game (default: beside the host)");
    private static readonly Option<string?> DataOption = Folder("--data", "persistent data folder (default: the user's data folder for the game)");
    /// <summary>
    /// Enum.TryParse also accepts numbers, so "999" would parse to a kind that does not exist; the
    /// IsDefined test turns such values away.
    /// </summary>
    private static readonly Option<PlatformKind?> PlatformOption = new("--platform")
    {
        Description = "platform to simulate: " + string.Join(", ", Enum.GetNames<PlatformKind>()),
        HelpName = "kind",
        CustomParser = r => Enum.TryParse<PlatformKind>(r.Tokens[0].Value, ignoreCase: true, out var k) && Enum.IsDefined(k)
            ? k : Fail<PlatformKind?>(r, $"unknown platform '{r.Tokens[0].Value}'"),
    };
    private static readonly Option<string?> UpdateUrlOption = new("--update-url")
    {
        Description = "content server to ask for updates (overrides the packaged host settings)",
        HelpName = "url",
        CustomParser = r => Uri.TryCreate(r.Tokens[0].Value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? r.Tokens[0].Value : Fail<string?>(r, $"--update-url needs an http or https address, not '{r.Tokens[0].Value}'"),
    };
    private static readonly Option<bool> SandboxOption = new("--sandbox") { Description = "run the local platform sandbox and take content updates from it" };
    private static readonly Option<string?> ScriptsOption = Folder("--scripts", "read the game's Lua scripts as loose files from this folder instead of Lua bundles");
    /// <summary>
    /// Kept as text so that From can tell three cases apart: on, off and not given. The match is
    /// case-sensitive, so "ON" is refused.
    /// </summary>
    private static readonly Option<string?> DebugOption = new("--debug")
    {
        Description = "override the boot scene's debug switch (off silences the host's log)",
        HelpName = "on|off",
        CustomParser = r => r.Tokens[0].Value is "on" or "off" ? r.Tokens[0].Value : Fail<string?>(r, $"--debug needs on or off, not '{r.Tokens[0].Value}'"),
    };
    private static readonly Option<int?> WidthOption = Positive("--width", "screen width in pixels (default 540 in the window, 720 headless)");
    private static readonly Option<int?> HeightOption = Positive("--height", "screen height in pixels (default 960 in the window, 1280 headless)");
    private static readonly Option<string?> ScreenshotsOption = Folder("--screenshots", "where F12 saves the frame (default: the screenshots folder of the data folder)");
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "run without a window, on the headless clock" };
    /// <summary>
    /// Giving a count also switches off real-time pacing in HeadlessCommand.Run, so the frames run
    /// as fast as they can.
    /// </summary>
    private static readonly Option<int?> FramesOption = Positive("--frames", "stop after n frames (headless: the exit status says whether the game started)");
    /// <summary>
    /// Parsed with the invariant culture, so "0.5" is half a second whatever the user's locale.
    /// Zero, negative numbers and NaN fail the comparison with 0, and infinity fails IsFinite.
    /// </summary>
    private static readonly Option<TimeSpan?> TimeoutOption = new("--timeout")
    {
        Description = "headless: give up after this many seconds of wall-clock time, with a non-zero exit status",
        HelpName = "seconds",
        CustomParser = r => double.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? TimeSpan.FromSeconds(s) : Fail<TimeSpan?>(r, $"--timeout needs a positive number of seconds, not '{r.Tokens[0].Value}'"),
    };
    private static readonly Option<string?> WatchContentOption = Folder("--watch-content", "development: repack the game from this source folder when a file changes and reload what changed (with --packer)");
    /// <summary>
    /// Only looked at when --watch-content is given; the validator then requires the file to exist.
    /// </summary>
    private static readonly Option<string?> PackerOption = FullPath("--packer", "the packer (Packer.dll) --watch-content runs (default: Packer.dll beside the host)", "file");
    private static readonly Option<bool> LiftLimitsOption = new("--lift-script-limits")
    {
        Description = "development only: give game scripts the full Lua library, processes, native libraries and every file",
    };
    private static readonly Option<string?> ExecOption = FullPath("--exec", "headless: run a script inside the booted host (after patcher.startup when there is a game)", "file.lua");

    /// <summary>What the exit status means, for the help text.</summary>
    private const string ExitStatuses = "exit status: 0 the game started (or the script ran), 1 an error was logged or a script failed, 2 bad command line, "
        + "3 startup halted, 4 startup did not finish in the frames given, 124 timed out";

    /// <summary>
    /// In the nullable properties null means the option was not given, and the code that reads them
    /// then keeps its own default.
    /// </summary>
    public string? ContentFolder { get; private set; }
    /// <summary>
    /// When null, HostBoot.Prepare may choose a folder from the game's identifier; a given folder
    /// takes precedence over that.
    /// </summary>
    public string? DataFolder { get; private set; }
    public PlatformKind? Platform { get; private set; }
    public string? UpdateUrl { get; set; }
    public bool Sandbox { get; private set; }
    /// <summary>
    /// When set, HostBoot.Prepare also turns off Cfg.LuaBundleMode, and starts the script reloader
    /// on this folder if there is a packaged game.
    /// </summary>
    public string? ScriptFolder { get; set; }
    public bool? Debug { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public string? ScreenshotFolder { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; set; }
    /// <summary>
    /// Ends a headless run in HeadlessCommand.RunFrames. With a script it also becomes the call
    /// time limit in HostBoot.Prepare, where null replaces the default limit.
    /// </summary>
    public TimeSpan? Timeout { get; private set; }
    /// <summary>
    /// When set, Program.Main goes to ScriptRunner and does not insist on a packaged game.
    /// </summary>
    public string? Script { get; private set; }
    public bool LiftScriptLimits { get; private set; }
    public string? WatchContent { get; private set; }
    /// <summary>
    /// The initializer covers instances made without From, so the path is never null by default.
    /// </summary>
    public string Packer { get; private set; } = DefaultPacker;

    /// <summary>
    /// Resolved against the host's own folder, not the caller's, so it does not depend on where the
    /// command was started.
    /// </summary>
    private static string DefaultPacker => Path.Combine(AppContext.BaseDirectory, "Packer.dll");

    /// <summary>The command line's definition: the host's options at the root, <see cref="NewGame"/> as a command.</summary>
    public static RootCommand Definition { get; } = Define();

    /// <summary>
    /// Static initializers run in textual order, so the option fields must stay above Definition;
    /// an option declared below it would still be null when this method adds it.
    /// </summary>
    private static RootCommand Define()
    {
        var root = new RootCommand("Morvik: boots a packaged Lua game in a window or headless.\n" + ExitStatuses)
        {
            ContentOption, DataOption, PlatformOption, UpdateUrlOption, SandboxOption, ScriptsOption, DebugOption, WidthOption, HeightOption,
            ScreenshotsOption, HeadlessOption, FramesOption, TimeoutOption, ExecOption, WatchContentOption, PackerOption, LiftLimitsOption, NewGame.Command,
        };
        // Program runs the host itself; the action only tells the parser that no command is needed.
        root.SetAction(_ => 0);
        // Each check adds its error and carries on, so one parse can report several. "--exec a.lua
        // --timeout 5" without --headless gives two errors: Program.Main prints both, while Parse
        // throws with the first.
        root.Validators.Add(r =>
        {
            var headless = r.GetValue(HeadlessOption);
            if (r.GetValue(ExecOption) is { } script)
            {
                // The file is looked for only once --headless is present, so --exec yields at most
                // one error here.
                if (!headless) r.AddError("--exec runs headless: add --headless");
                else if (!File.Exists(script)) r.AddError($"--exec: no script {script}");
            }
            if (r.GetValue(TimeoutOption) != null && !headless) r.AddError("--timeout applies to --headless runs");
            if (r.GetValue(ScriptsOption) is { } scripts && !Directory.Exists(scripts)) r.AddError($"--scripts: no folder {scripts}");
            if (r.GetValue(WatchContentOption) is { } watched)
            {
                if (!Directory.Exists(watched)) r.AddError($"--watch-content: no folder {watched}");
                // Falls back to the same default as From, so the file checked here is the one that
                // will be run.
                var packer = r.GetValue(PackerOption) ?? DefaultPacker;
                if (!File.Exists(packer)) r.AddError($"--watch-content needs the packer: no {packer} (give --packer <Packer.dll>)");
            }
            if (r.GetValue(ContentOption) is { } content && !Directory.Exists(content)) r.AddError($"--content: no folder {content}");
            // This check writes to disk: it creates the folder if needed, and the folder stays
            // even when another option is refused.
            if (r.GetValue(DataOption) is { } data && WritableFolderProblem(data) is { } problem) r.AddError($"--data: {data} cannot hold the game's data: {problem}");
        });
        return root;
    }

    /// <summary>The host's options from a parse without errors.</summary>
    public static HostOptions From(ParseResult parse) => new()
    {
        ContentFolder = parse.GetValue(ContentOption),
        DataFolder = parse.GetValue(DataOption),
        Platform = parse.GetValue(PlatformOption),
        UpdateUrl = parse.GetValue(UpdateUrlOption),
        Sandbox = parse.GetValue(SandboxOption),
        ScriptFolder = parse.GetValue(ScriptsOption),
        Debug = parse.GetValue(DebugOption) is { } debug ? debug == "on" : null,
        Width = parse.GetValue(WidthOption),
        Height = parse.GetValue(HeightOption),
        ScreenshotFolder = parse.GetValue(ScreenshotsOption),
        Headless = parse.GetValue(HeadlessOption),
        Frames = parse.GetValue(FramesOption),
        Timeout = parse.GetValue(TimeoutOption),
        Script = parse.GetValue(ExecOption),
        LiftScriptLimits = parse.GetValue(LiftLimitsOption),
        WatchContent = parse.GetValue(WatchContentOption),
        Packer = parse.GetValue(PackerOption) ?? DefaultPacker,
    };

    /// <summary>Parses the arguments, relative paths against the caller's folder; throws <see cref="ArgumentException"/> with the first error.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var parse = Definition.Parse([.. args]);
        // Stops before From, which expects values that have passed the parsers and validators.
        if (parse.Errors.Count > 0) throw new ArgumentException(parse.Errors[0].Message);
        return From(parse);
    }

    /// <summary>Points the platform at the chosen folders and kind; without --data the persistent folder stays as the host set it.</summary>
    public void ApplyToPlatform()
    {
        // The property hides the engine class of the same name, hence the qualified
        // Engine.Platform. Program.Main and HostBoot.Prepare both call this method; the second
        // call assigns the same values again.
        if (Platform is { } kind) Engine.Platform.Kind = kind;
        // Stored with forward slashes and no trailing one: "C:\game\" becomes "C:/game".
        if (ContentFolder is not null) Engine.Platform.ApplicationDataFolder = ContentFolder.Replace('\\', '/').TrimEnd('/');
        if (DataFolder is not null) Engine.Platform.PersistentDataFolder = DataFolder.Replace('\\', '/').TrimEnd('/');
    }

    /// <summary>Why <paramref name="folder"/> cannot be created or written, or null when it can.</summary>
    private static string? WritableFolderProblem(string folder)
    {
        // Tested first to give a plainer reason than the exception CreateDirectory would throw.
        if (File.Exists(folder)) return "it is a file";
        try
        {
            // Does nothing when the folder already exists, so the write below is what shows
            // whether files can be made in it.
            Directory.CreateDirectory(folder);
            // The process id keeps two hosts started at once on the same folder from sharing a
            // probe file.
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return e.Message; }
    }

    /// <summary>
    /// Differs from other path options only in its help text. Existence is not checked here; the
    /// validators in Define do that for the folders that must already exist.
    /// </summary>
    private static Option<string?> Folder(string name, string description) => FullPath(name, description, "folder");

    /// <summary>An option naming a file or folder, taken from the caller's folder when relative.</summary>
    private static Option<string?> FullPath(string name, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r => Path.GetFullPath(r.Tokens[0].Value),
    };

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", "-5", " 5" and "1,000" are refused, as are 0
    /// and numbers too large for an int.
    /// </summary>
    private static Option<int?> Positive(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "n",
        CustomParser = r => int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v : Fail<int?>(r, $"{name} needs a positive whole number, not '{r.Tokens[0].Value}'"),
    };

    /// <summary>
    /// Lets a parser reject a value inside a conditional expression. The callers use nullable
    /// types, so the returned default is null, and the recorded error is what marks the parse as
    /// failed.
    /// </summary>
    private static T? Fail<T>(ArgumentResult result, string message)
    {
        result.AddError(message);
        return default;
    }
}
