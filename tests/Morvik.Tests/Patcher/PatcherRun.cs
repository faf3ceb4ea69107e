using System.IO.Compression;
using Engine;
using morvik;

namespace Morvik.Tests.Patcher;

/// <summary>
/// One start of the host on the headless clock with the patcher's two managers, over folders that outlive it, so a test
/// can start again (or "crash" by disposing mid-way) against the same resource folder.
/// </summary>
public sealed class PatcherRun : IDisposable
{
    public HeadlessHost Host { get; }
    public GameManager Game { get; }
    public ThreadManager Threads { get; }
    public CapturingLogSink Log { get; }
    /// <summary>Messages given to the load callback (kind, text).</summary>
    public List<(string Kind, string Text)> Messages { get; } = [];
    /// <summary>Whether the resource step reached the continuation of startup.</summary>
    public bool Ready { get; private set; }

    /// <summary>A start as <paramref name="kind"/>; on Android <paramref name="appFolder"/> is the package zip.</summary>
    public PatcherRun(PatcherFolders folders, PlatformKind kind = PlatformKind.IOS)
    {
        Host = new HeadlessHost(folders.Persistent);
        Log = CapturingLogSink.Install();
        Platform.Kind = kind;
        Platform.ApplicationDataFolder = kind == PlatformKind.Android ? folders.Package : folders.App;
        // The test starts the resource step itself, with the record it chooses.
        HostSettings.Current = new HostSettings { RunGame = false };
        var generator = new GameObject("AppGenerator");
        Threads = generator.AddComponent<ThreadManager>();
        Game = generator.AddComponent<GameManager>();
        Game.ResourcesReady += () => Ready = true;
        Game.LoadCallback = (kindOf, text) => Messages.Add((kindOf, text));
    }

    public string Data => Util.DataPath;

    /// <summary>The reason startup halted, or null while it has not.</summary>
    public string? HaltReason => Game.Outcome is { Started: false } halted ? halted.Reason : null;

    /// <summary>Starts the resource step with <paramref name="server"/> (the built-in record when null).</summary>
    public PatcherRun Start(ChannelItem? server = null)
    {
        Game.ServerItem = server ?? ChannelItem.FromJson(GameManager.BuiltInServerRecord);
        Game.StartRoutine(Game.DecompresstResource());
        return this;
    }

    /// <summary>Steps until the step is ready or has reported a failure; false when neither happened in time.</summary>
    public bool RunToEnd(double seconds = 15) => Host.RunUntilReal(() => Ready || Messages.Count > 0 || HaltReason != null, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps until <paramref name="fragment"/> is logged or the step has ended; false when neither happened in time.</summary>
    public bool RunUntilLogged(string fragment, double seconds = 15) =>
        Host.RunUntilReal(() => Log.Contains(fragment) || Ready || Messages.Count > 0, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        HostSettings.Current = new HostSettings();
    }
}

/// <summary>The folders of one device: the installed application (packaged copy), the package as a zip, the persistent data folder.</summary>
public sealed class PatcherFolders : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("patcher-").FullName.Replace('\\', '/');
    public string App => Root + "/app";
    /// <summary>The packaged copy as the desktop and iOS builds carry it.</summary>
    public string Packaged => App + "/Raw";
    /// <summary>The Android package: a zip whose assets/ folder is the packaged copy.</summary>
    public string Package => Root + "/app.apk";
    public string Persistent => Root + "/persistent";
    /// <summary>The content server's root: one folder per content version.</summary>
    public string Served => Root + "/served";

    /// <summary>Installs <paramref name="content"/> as the packaged copy (folder and zip), replacing an earlier installation.</summary>
    public PatcherFolders Install(ContentFolder content, string? manifest = null)
    {
        if (Directory.Exists(Packaged)) Directory.Delete(Packaged, true);
        content.WriteTo(Packaged, manifest);
        File.Delete(Package);
        using var zip = ZipFile.Open(Package, ZipArchiveMode.Create);
        foreach (var file in Directory.EnumerateFiles(Packaged, "*", SearchOption.AllDirectories))
            zip.CreateEntryFromFile(file, "assets/" + Path.GetRelativePath(Packaged, file).Replace('\\', '/'));
        return this;
    }

    /// <summary>Puts <paramref name="content"/> on the content server as its version.</summary>
    public void Publish(ContentFolder content, string? manifest = null) => content.WriteTo(Served + "/" + content.Version, manifest);

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
