namespace Engine;

/// <summary>
/// The frame loop on a virtual clock: tests step it frame by frame. Each host has its own engine (<see cref="Context"/>),
/// current for the flow that created it and entered again by every step, so hosts can live side by side. Creating one
/// claims the calling thread as the main thread (with its synchronisation context: a test that awaits on that thread
/// must keep stepping the host) and gives the platform a fresh persistent data folder unless one is passed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;
    private readonly string? _ownedDataFolder;
    private readonly SynchronizationContext? _previousSync = SynchronizationContext.Current;
    private bool _disposed;

    /// <summary>This host's engine; disposing the host disposes it.</summary>
    public EngineContext Context { get; }

    public HeadlessHost(string? persistentDataFolder = null)
    {
        // The flow's own engine becomes this host's while no host owns it (what the flow set up before, such as a log
        // capture, stays); beside another host, a new engine logs where the flow's engine logs.
        var flow = EngineContext.Entered;
        if (flow is { Host: null, IsDisposed: false }) Context = flow;
        else
        {
            var sinks = flow is null ? null : Logger.Sinks;
            Context = new EngineContext();
            Context.Enter();
            if (sinks is not null) Logger.SetSinks(sinks);
        }
        Context.Host = this;
        Context.Enter();
        MainThread.Claim();
        Screen.Width = 720;
        Screen.Height = 1280;
        if (persistentDataFolder is null)
        {
            DeleteFoldersOfEndedHosts();
            _ownedDataFolder = Path.Combine(Path.GetTempPath(), $"{OwnedPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
            persistentDataFolder = _ownedDataFolder;
        }
        Directory.CreateDirectory(persistentDataFolder);
        Platform.PersistentDataFolder = persistentDataFolder.Replace('\\', '/');
    }

    private const string OwnedPrefix = "morvik-host-";

    /// <summary>Data folders that hosts of ended processes (killed runs) left in the temporary folder.</summary>
    private static void DeleteFoldersOfEndedHosts()
    {
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), OwnedPrefix + "*"))
        {
            var owner = Path.GetFileName(folder)[OwnedPrefix.Length..].Split('-')[0];
            if (!int.TryParse(owner, out var pid) || LiveProcess.IsRunning(pid)) continue;
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs one frame of <paramref name="delta"/> virtual seconds.</summary>
    public void Step(float delta = DefaultDelta)
    {
        Context.Enter();
        FrameLoop.RunFrame(delta);
    }

    public void RunFrames(int frames, float delta = DefaultDelta)
    {
        for (var i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); false when the frame limit is reached first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float delta = DefaultDelta)
    {
        Context.Enter();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(delta);
        }
        return condition();
    }

    /// <summary>Steps until the condition holds, sleeping briefly between frames so work on other threads (sockets, servers, files) can finish.</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout, float delta = DefaultDelta)
    {
        Context.Enter();
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Step(delta);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var entered = EngineContext.Entered;
        Context.Enter();
        AppLifecycle.Quit();
        FrameLoop.Shutdown();
        Preferences.Save();
        Context.Dispose();
        if (SynchronizationContext.Current == MainThread.Context) SynchronizationContext.SetSynchronizationContext(_previousSync);
        // Disposing one host beside another leaves the flow on the other.
        if (entered is not null && entered != Context) entered.Enter();
        if (_ownedDataFolder is not null)
        {
            try { Directory.Delete(_ownedDataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
