using System.Collections;
using Engine;
using Lua;

namespace morvik;

/// <summary>The startup sequence: from the game manager's creation to the moment the game's scripts take over.</summary>
public partial class GameManager
{
    private const string StartingText = "正在启动游戏... (0%)";

    /// <summary>The patcher panel, the scene object "Patcher".</summary>
    public GameObject? goPathcer;

    // The cache_bundles names still awaited, and how many were asked for.
    private int awaitedBundles, cachedBundles;
    private DownLoad? panelView;

    /// <summary>Seconds the current version record may take to arrive from the content server.</summary>
    public static int RecordRequestTimeoutSeconds { get => EngineContext.Current.Get<Timeouts>().Record; set => EngineContext.Current.Get<Timeouts>().Record = value; }

    // Per engine, as tests shorten them for their own host.
    private sealed class Timeouts { public int Update = 30, Record = 10; }

    /// <summary>How startup ended; null while it runs.</summary>
    internal StartupOutcome? Outcome { get; private set; }

    /// <summary>Raised once when startup ends, either way.</summary>
    internal event Action<StartupOutcome>? StartupEnded;

    /// <summary>Raised when the resource folder is up to date and startup goes on.</summary>
    internal event Action? ResourcesReady;

    protected override void OnCreate()
    {
        GameObject.MarkPersistent();
        goPathcer = GameObject.Find("Patcher");
        panelView = goPathcer?.GetComponent<DownLoad>();
        Screen.NeverSleep = true;
        Time.TargetFrameRate = Cfg.GameFrameRate;
        Game.mUIRoot?.Transform.Find("Patcher/details")?.GameObject.SetActive(true);
        if (panelView?.retry is { } retry)
        {
            retry.GameObject.SetActive(false);
            retry.OnClick.AddListener(RetryAfterFailure);
        }
        if (!HostSettings.Current.RunGame)
        {
            Util.Log("no game content: the patcher is not started");
            return;
        }
        CheckPatcher();
    }

    /// <summary>Sets the server record and starts the resource step.</summary>
    public void CheckPatcher()
    {
        Outcome = null;
        failedFiles.Clear();
        ServerItem = ChannelItem.FromJson(HostSettings.Current.Server.ToJson());
        StartRoutine(HostSettings.Current.UpdateUrl is { } url ? FetchServerRecord(url) : DecompresstResource());
    }

    /// <summary>Asks the content server which version is current; without an answer the packaged record stands.</summary>
    private IEnumerator FetchServerRecord(string updateUrl)
    {
        var link = updateUrl.EndsWith('/') ? updateUrl : updateUrl + "/";
        var request = UpdateRequest(link + HostSettings.RecordName, RecordRequestTimeoutSeconds);
        yield return request;
        if (Failed(request)) Util.LogWarning($"no version record from {link}{HostSettings.RecordName} ({request.Error ?? "status " + request.StatusCode}); starting with the packaged record");
        else
        {
            try
            {
                var record = ChannelItem.FromJson(WithoutSignature(request.Text));
                if (string.IsNullOrEmpty(record.link)) record.link = link;
                ServerItem = record;
                Util.Log($"version record from {link}: version {record.ver}, updates {(record.update ? "on" : "off")}");
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
            {
                Util.LogWarning($"the version record from {link} is not one ({e.Message}); starting with the packaged record");
            }
        }
        var decide = DecompresstResource();
        while (decide.MoveNext()) yield return decide.Current;
    }

    /// <summary>Loads the bundle manifest and continues with <see cref="OnInitialize"/> once it is loaded.</summary>
    public void OnResourceInited()
    {
        ResourcesReady?.Invoke();
        if (ResourceManager.IsEmpty()) return;
        ResourceManager.Ins.LoadManifest(Cfg.AssetDir, OnInitialize,
            () => Halt($"the bundle manifest {Cfg.AssetDir} in {Util.DataPath} cannot be loaded", "reinstall the game or clear its data folder"));
    }

    /// <summary>Starts Lua, runs the entry scripts, caches the game's bundles and starts the game.</summary>
    public void OnInitialize()
    {
        object?[] names;
        try
        {
            var lua = LuaManager.Ins;
            lua.InitStart();
            lua.AddLuaBundles();
            foreach (var script in ScriptContract.StartupScripts) lua.DoFile(script);
            names = ScriptContract.CacheBundles();
        }
        catch (LuaException e)
        {
            Halt("the game's scripts failed to start: " + e.Message, "fix the script and start again");
            return;
        }

        mWord = StartingText;
        mPercent = 0.5f;
        cachedBundles = 0;
        var wanted = new List<string>();
        foreach (var value in names)
        {
            var name = value?.ToString()?.Trim();
            if (!string.IsNullOrEmpty(name)) wanted.Add(name);
        }
        awaitedBundles = wanted.Count;
        Util.Log($"scripts started; caching {awaitedBundles} bundles");
        if (awaitedBundles == 0)
        {
            StartGame();
            return;
        }
        foreach (var name in wanted)
            ResourceManager.Ins.CacheAssetBundle(name, _ => OnBundleCached(), () =>
            {
                Util.LogError($"bundle {name} named by game.cache_bundles cannot be loaded; the game starts without it");
                OnBundleCached();
            });
    }

    private void OnBundleCached()
    {
        cachedBundles++;
        mPercent = 0.5f + 0.5f * cachedBundles / awaitedBundles;
        mWord = "正在启动游戏... (" + (int)MathF.Ceiling(mPercent * 100) + ")%";
        if (cachedBundles == awaitedBundles) StartGame();
    }

    private void StartGame()
    {
        if (awaitedBundles == 0)
        {
            mPercent = 1f;
            mWord = "正在启动游戏... (100)%";
        }
        var uptime = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Util.Log($"patcher.startup: the game takes over (frame {Time.FrameCount}, {uptime.TotalMilliseconds:0} ms after the process started)");
        try { ScriptContract.PatcherStartup(); }
        catch (LuaException e)
        {
            Halt("patcher.startup failed: " + e.Message, "fix the script and start again");
            return;
        }
        End(StartupOutcome.GameStarted);
    }

    /// <summary>Hides the patcher panel if it still exists.</summary>
    public void HidePatcherPanel()
    {
        if (EngineObject.IsAlive(goPathcer)) goPathcer!.SetActive(false);
    }

    /// <summary>Ends startup without starting the game: one error line says why and what the user can do.</summary>
    private void Halt(string why, string whatToDo)
    {
        Util.LogError($"startup halted: {why}; {whatToDo}");
        End(StartupOutcome.Halted(why));
    }

    private void End(StartupOutcome outcome)
    {
        Outcome = outcome;
        StartupEnded?.Invoke(outcome);
    }

    private void ShowRetry()
    {
        if (panelView?.retry is { } retry && EngineObject.IsAlive(retry)) retry.GameObject.SetActive(true);
    }

    private void RetryAfterFailure()
    {
        if (panelView?.retry is { } retry) retry.GameObject.SetActive(false);
        Util.Log("retrying the content update");
        CheckPatcher();
    }

    protected override void OnDestroy()
    {
        copier?.Stop();
        if (!NetworkManager.IsEmpty()) NetworkManager.Ins.Unload();
        if (!LuaManager.IsEmpty()) LuaManager.Ins.Close();
    }
}
