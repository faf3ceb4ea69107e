using Engine;
using morvik;
using Vorlane;

namespace App;

/// <summary>What every way of running the host does first: folders, host settings, the log file, then the first scene.</summary>
public static class HostBoot
{
    private static FileLogSink? _logFile;

    /// <summary>True when the packaged folder holds a game (its "v.ini").</summary>
    public static bool HasGame => File.Exists(Util.AppContentPath() + "v.ini");

    /// <summary>
    /// Points the platform at the chosen folders, reads the packaged host settings with the command line over them and
    /// opens the log file. Without --data a game with an identifier gets its own data folder when <paramref name="gameDataFolder"/>
    /// is true. Throws <see cref="InvalidDataException"/> for damaged packaged settings.
    /// </summary>
    public static HostSettings Prepare(HostOptions options, bool gameDataFolder = true)
    {
        options.ApplyToPlatform();
        OutsideSdks.UseDevicePlugins();
        if (options.Width is { } w) Screen.Width = w;
        if (options.Height is { } h) Screen.Height = h;
        var packaged = Util.AppContentPath();
        HostSettings settings;
        try { settings = HasGame ? HostSettings.Load(packaged) : new HostSettings(); }
        catch (FormatException e) { throw new InvalidDataException(e.Message, e); }
        settings.RunGame = HasGame;
        if (options.UpdateUrl is { } url) settings.UpdateUrl = url;
        if (options.Debug is { } debug) settings.Debug = debug;
        if (options.ScriptFolder is { } scripts)
        {
            settings.ScriptFolder = scripts;
            Cfg.LuaBundleMode = false;
        }
        if (settings.Identifier is { } id)
        {
            Platform.Identifier = id;
            if (options.DataFolder is null && gameDataFolder) Platform.PersistentDataFolder = Platform.DefaultPersistentFolder(id);
        }
        // A script run is stopped by --timeout alone; a game's calls into its scripts have a time limit.
        settings.CallTimeout = options.Script != null ? options.Timeout : Lua.LuaState.DefaultCallTimeout;
        settings.LiftScriptLimits = options.LiftScriptLimits;
        settings.TemporaryFolder = FreshFolder(Path.Combine(Platform.PersistentDataFolder, "tmp"));
        HostSettings.Current = settings;
        if (settings.ScriptFolder is { } watched && settings.RunGame) ScriptReloader.Start(watched);
        if (options.WatchContent is { } source && settings.RunGame) AssetReloader.Start(source, options.Packer);
        OpenLogFile();
        return settings;
    }

    /// <summary>Starts the platform sandbox when the command line asks for it (after <see cref="Prepare"/>, so it lives in the game's data folder).</summary>
    public static IDisposable? StartSandbox(HostOptions options, HostSettings settings) => options.Sandbox ? SandboxMode.Start(settings, options.Headless) : null;

    /// <summary>
    /// <see cref="Prepare"/> unless done, then builds the first scene: the game's boot scene, or the boot scene in code when
    /// there is no game (then only the registry and the Lua state run). The boot component starts on the next frame.
    /// Throws <see cref="InvalidDataException"/> for a damaged boot scene.
    /// </summary>
    public static void Start(HostOptions options, HostSettings? prepared = null)
    {
        var settings = prepared ?? Prepare(options);
        var packaged = Util.AppContentPath();
        Util.Log($"platform: {Platform.Kind}");
        Util.Log($"data folder: {Util.DataPath}");
        Util.Log($"content folder: {packaged}");
        if (_logFile != null) Util.Log($"log file: {_logFile.Path}");
        if (!HasGame) Util.Log($"no packaged game in {packaged}: the host runs without one");
        if (settings.UpdateUrl is { } update) Util.Log($"content updates from {update}");

        var boot = settings.RunGame && settings.BootScene is { } scene ? BootScene.Load(packaged, scene, settings.BootBundles) : BootScene.Create(isDebug: true);
        if (settings.Debug is { } on) boot.IsDebug = on;
    }

    /// <summary>The folder, emptied of what an earlier run left there.</summary>
    private static string FreshFolder(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Logger.LogWarning($"cannot empty {folder}: {e.Message}"); }
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static void OpenLogFile()
    {
        if (_logFile != null)
        {
            Logger.RemoveSink(_logFile);
            _logFile.Dispose();
            _logFile = null;
        }
        try
        {
            _logFile = new FileLogSink(Path.Combine(Platform.PersistentDataFolder, "logs"));
            Logger.AddSink(_logFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning($"no log file in {Platform.PersistentDataFolder}/logs: {e.Message}");
        }
    }
}
