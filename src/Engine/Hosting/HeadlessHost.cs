namespace Engine;

/// <summary>
/// The frame loop on a virtual clock: tests step it frame by frame. Creating one resets engine state, claims the calling
/// thread as the main thread (with its synchronisation context: a test that awaits on that thread must keep stepping the
/// host) and gives the platform a fresh persistent data folder unless one is passed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;
    private readonly string? _ownedDataFolder;
    private bool _disposed;

    public HeadlessHost(string? persistentDataFolder = null)
    {
        MainThread.Claim();
        FrameLoop.Reset();
        Bundle.UnloadAll(true);
        Platform.Reset();
        Layers.Reset();
        Input.Reset();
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
        Preferences.Reset();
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
    public void Step(float delta = DefaultDelta) => FrameLoop.RunFrame(delta);

    public void RunFrames(int frames, float delta = DefaultDelta)
    {
        for (var i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); false when the frame limit is reached first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float delta = DefaultDelta)
    {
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
        AppLifecycle.Quit();
        FrameLoop.Shutdown();
        Preferences.Save();
        if (_ownedDataFolder is not null)
        {
            try { Directory.Delete(_ownedDataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
