using Engine;
using morvik;

namespace App;

/// <summary>What every way of running the host does first: folders, host settings, then the first scene.</summary>
public static class HostBoot
{
    /// <summary>True when the packaged folder holds a game (its "v.ini").</summary>
    public static bool HasGame => File.Exists(Util.AppContentPath() + "v.ini");

    /// <summary>
    /// Reads the packaged host settings with the command line over them and builds the first scene: the game's boot scene,
    /// or the boot scene in code when there is no game (then only the registry and the Lua state run). The boot component
    /// starts on the next frame. Throws <see cref="InvalidDataException"/> for damaged packaged settings or boot scene.
    /// </summary>
    public static void Start(HostOptions options)
    {
        options.ApplyToPlatform();
        if (options.Width is { } w) Screen.Width = w;
        if (options.Height is { } h) Screen.Height = h;
        Util.Log($"platform: {Platform.Kind}");
        Util.Log($"data folder: {Util.DataPath}");
        Util.Log($"content folder: {Util.AppContentPath()}");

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
        HostSettings.Current = settings;
        if (settings.ScriptFolder is { } watched) ScriptReloader.Start(watched);
        if (!HasGame) Util.Log($"no packaged game in {packaged}: the host runs without one");
        if (settings.UpdateUrl is { } update) Util.Log($"content updates from {update}");

        var boot = settings.RunGame && settings.BootScene is { } scene ? BootScene.Load(packaged, scene, settings.BootBundles) : BootScene.Create(isDebug: true);
        if (settings.Debug is { } on) boot.IsDebug = on;
    }
}
