using System.Collections;
using Engine;
using Lua;

namespace morvik;

/// <summary>
/// Owns every engine bundle the game loads: reads the manifest once, loads bundles with their dependencies, counts references,
/// queues asynchronous requests per bundle so that each bundle is fetched once, and unloads a bundle and its dependencies at zero.
/// </summary>
public sealed partial class ResourceManager : TesselSingleton<ResourceManager>
{
    private string mBaseDownloadingURL = "";
    private string[]? mAllManifest;
    private BundleManifest? mAssetBundleManifest;
    private readonly Dictionary<string, string[]> mDependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> mLoadedAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadAssetRequest>> mLoadRequests = new(StringComparer.Ordinal);
    // Bundle fetches in flight, so a second routine that needs the same bundle waits for the first instead of fetching it again.
    private readonly Dictionary<string, FetchInFlight> mFetches = new(StringComparer.Ordinal);

    /// <summary>From now on the script loader reads Lua bundles through the engine's bundles.</summary>
    protected override void OnCreate() => LuaLoader.OpenBundle = ScriptBundle.Open;

    /// <summary>Sets the download prefix and loads the manifest bundle; <paramref name="initOK"/> runs once it is loaded (never, if it cannot be fetched).</summary>
    public void LoadManifest(string manifestName, Action? initOK) => LoadManifest(manifestName, initOK, null);

    /// <summary><see cref="LoadManifest(string, Action?)"/> that also hears when the manifest cannot be loaded.</summary>
    internal void LoadManifest(string manifestName, Action? initOK, Action? failed)
    {
        mBaseDownloadingURL = Util.GetRelativePath();
        Queue<BundleManifest>(manifestName, [BundleManifest.AssetName], objects =>
        {
            if (objects.Length > 0)
            {
                mAssetBundleManifest = objects[0] as BundleManifest;
                mAllManifest = mAssetBundleManifest?.GetAllAssetBundles();
            }
            if (mAssetBundleManifest == null && failed != null) failed();
            else initOK?.Invoke();
        }, null, null, failed);
    }

    /// <summary>Loads a bundle and its dependencies and takes one reference; the callback, if any, receives an empty array.</summary>
    public void CacheAssetBundle(string abName, Action<EngineObject?[]>? func = null) => LoadAsset<Template>(abName, [], func);

    /// <summary><see cref="CacheAssetBundle(string, Action{EngineObject?[]}?)"/> that also hears when the bundle cannot be loaded.</summary>
    internal void CacheAssetBundle(string abName, Action<EngineObject?[]> func, Action failed) => Queue<Template>(abName, [], func, null, null, failed);

    /// <summary>The single entry of the request queue: serves the request when the bundle is loaded, fetching it first if needed.</summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<EngineObject?[]>? action = null, LuaFunction? func = null, LuaTable? arg = null)
        where T : EngineObject => Queue<T>(abName, assetNames, action, func, arg, null);

    private void Queue<T>(string abName, string[] assetNames, Action<EngineObject?[]>? action, LuaFunction? func, LuaTable? arg, Action? dropped)
        where T : EngineObject
    {
        abName = abName == Cfg.AssetDir ? abName : abName.ToLowerInvariant() + Cfg.ExtName;
        var request = new LoadAssetRequest { assetType = typeof(T), assetNames = assetNames, sharpFunc = action, luaFunc = func, luaArg = arg, dropped = dropped };
        if (mLoadRequests.TryGetValue(abName, out var pending))
        {
            pending.Add(request);
            return;
        }
        mLoadRequests[abName] = [request];
        StartRoutine(OnLoadAsset<T>(abName));
    }

    /// <summary>The serving routine of one bundle's request list.</summary>
    public IEnumerator OnLoadAsset<T>(string abName) where T : EngineObject
    {
        var bundleInfo = GetLoadedAssetBundle(abName);
        if (bundleInfo == null)
        {
            yield return StartRoutine(OnLoadAssetBundle(abName, typeof(T), false));
            bundleInfo = GetLoadedAssetBundle(abName);
            if (bundleInfo == null)
            {
                if (mLoadRequests.Remove(abName, out var dropped))
                    foreach (var request in dropped) request.Drop();
                Util.LogError("ResourceManager: OnLoadAsset error abName:" + abName);
                yield break;
            }
        }
        if (!mLoadRequests.TryGetValue(abName, out var list)) yield break;
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var request = list[i];
                var results = new List<EngineObject?>(request.assetNames.Length);
                var failed = false;
                foreach (var name in request.assetNames)
                {
                    if (bundleInfo.mAssetBundle is not { IsLoaded: true } bundle)
                    {
                        results.Add(null);
                        continue;
                    }
                    var load = bundle.LoadAssetAsync(name, request.assetType);
                    yield return load;
                    if (load.Error is { } error)
                    {
                        LogLoadFailure(abName, name ?? "nil");
                        Util.LogError($"ResourceManager: {error.GetType().Name}: {error.Message}");
                        failed = true;
                        break;
                    }
                    results.Add(load.Asset);
                }
                // A failed load ends its request without a callback; the requests after it are served.
                if (failed)
                {
                    request.Drop();
                    continue;
                }
                Serve(request, results.ToArray(), abName);
                bundleInfo.mReferencedCount++;
            }
        }
        finally
        {
            // However the routine ends, the bundle's list goes: a list left behind would take every later request.
            if (mLoadRequests.Remove(abName, out var left))
                foreach (var request in left) request.Drop();
        }
    }

    private static void Serve(LoadAssetRequest request, EngineObject?[] objects, string abName)
    {
        // A served request is not dropped when its bundle's list goes.
        request.dropped = null;
        if (request.sharpFunc != null)
        {
            var callback = request.sharpFunc;
            request.sharpFunc = null;
            Invoke(() => callback(objects), abName);
        }
        if (request.luaFunc != null)
        {
            var func = request.luaFunc;
            var arg = request.luaArg;
            request.luaFunc = null;
            request.luaArg = null;
            // The array goes as one argument, not spread as the argument list.
            Invoke(() => _ = arg == null ? func.Call((object)objects) : func.Call(objects, arg), abName);
            func.Dispose();
            arg?.Dispose();
        }
    }

    /// <summary>The asynchronous load of one bundle; for a bundle requested directly its dependencies are loaded first.</summary>
    public IEnumerator OnLoadAssetBundle(string abName, Type type, bool isDep)
    {
        if (mFetches.TryGetValue(abName, out var running))
        {
            yield return running;
            yield break;
        }
        var url = mBaseDownloadingURL + abName;
        BundleLoadRequest fetch;
        if (type == typeof(BundleManifest)) fetch = BundleCache.Download(url);
        else
        {
            // A dependency's own dependencies are already in the requesting bundle's list, which holds all of them;
            // walking them again would count them twice and leave them loaded after the last unload.
            var dependencies = isDep ? [] : mAssetBundleManifest?.GetAllDependencies(abName) ?? [];
            if (dependencies.Length > 0)
            {
                mDependencies[abName] = dependencies;
                foreach (var dep in dependencies)
                {
                    if (mLoadedAssetBundles.TryGetValue(dep, out var loaded)) loaded.mReferencedCount++;
                    else if (mLoadRequests.ContainsKey(dep))
                    {
                        // Requested on its own and still loading: this bundle cannot be used before it arrives.
                        while (!mLoadedAssetBundles.ContainsKey(dep) && mLoadRequests.ContainsKey(dep)) yield return null;
                        if (mLoadedAssetBundles.TryGetValue(dep, out var requested)) requested.mReferencedCount++;
                    }
                    else if (mFetches.TryGetValue(dep, out var inFlight))
                    {
                        yield return inFlight;
                        if (mLoadedAssetBundles.TryGetValue(dep, out var arrived)) arrived.mReferencedCount++;
                    }
                    else yield return StartRoutine(OnLoadAssetBundle(dep, type, true));
                }
            }
            // An entry can remain from a load whose dependency failed; it is reused rather than fetched twice.
            if (mLoadedAssetBundles.ContainsKey(abName)) yield break;
            fetch = BundleCache.Fetch(url, mAssetBundleManifest?.GetAssetBundleHash(abName));
        }
        // Waiters resume only once the entry is in the table, whichever of them the frame loop wakes first.
        var inFlightFetch = new FetchInFlight();
        mFetches[abName] = inFlightFetch;
        try
        {
            yield return fetch;
            if (fetch.Bundle != null) mLoadedAssetBundles[abName] = new AssetBundleInfo(fetch.Bundle) { mReferencedCount = isDep ? 1 : 0 };
        }
        finally
        {
            mFetches.Remove(abName);
            inFlightFetch.IsDone = true;
        }
    }

    private sealed class FetchInFlight : IWaitObject
    {
        public bool IsDone { get; set; }
    }

    /// <summary>Synchronous load from the data folder, dependencies first; a missing file raises its I/O error.</summary>
    public Bundle? LoadBundle(string abName)
    {
        CheckDependencies(abName);
        if (mLoadedAssetBundles.TryGetValue(abName, out var info))
        {
            info.mReferencedCount++;
            return info.mAssetBundle;
        }
        var bytes = File.ReadAllBytes(Util.DataPath + abName);
        var bundle = Bundle.LoadFromMemory(bytes);
        mLoadedAssetBundles[abName] = new AssetBundleInfo(bundle);
        return bundle;
    }

    /// <summary>Synchronously loads every dependency of the bundle that is not loaded yet.</summary>
    public void CheckDependencies(string abName)
    {
        foreach (var dep in mAssetBundleManifest?.GetAllDependencies(abName) ?? [])
            if (!mLoadedAssetBundles.ContainsKey(dep)) LoadBundle(dep);
    }

    /// <summary>The loaded bundle's entry, or null; also null while a recorded dependency of it is not loaded.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!mLoadedAssetBundles.TryGetValue(abName, out var info)) return null;
        if (mDependencies.TryGetValue(abName, out var deps))
            foreach (var dep in deps)
                if (!mLoadedAssetBundles.ContainsKey(dep)) return null;
        return info;
    }

    /// <summary>The bundle name a script means: a path is used as given (with the extension), a short name is found through the manifest.</summary>
    public string? GetRealAssetPath(string abName)
    {
        if (abName == Cfg.AssetDir) return abName;
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(Cfg.ExtName, StringComparison.Ordinal)) name += Cfg.ExtName;
        if (name.Contains('/')) return name;
        foreach (var entry in mAllManifest ?? [])
            if (entry[(entry.LastIndexOf('/') + 1)..] == name) return entry;
        return null;
    }

    /// <summary>Unloads a bundle whatever its references (development reloads), so the next load reads its file again.</summary>
    internal void ForgetBundle(string abName)
    {
        if (!mLoadedAssetBundles.Remove(abName, out var info)) return;
        info.mAssetBundle?.Unload(false);
        mDependencies.Remove(abName);
    }

    /// <summary>Drops one reference of the bundle and of each dependency recorded for it.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough = false)
    {
        var name = GetRealAssetPath(abName);
        if (name == null) return;
        UnloadAssetBundleInternal(name, isThorough);
        UnloadDependencies(name, isThorough);
    }

    public void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info == null) return;
        if (--info.mReferencedCount > 0) return;
        if (mLoadRequests.ContainsKey(abName)) return;
        info.mAssetBundle?.Unload(isThorough);
        mLoadedAssetBundles.Remove(abName);
    }

    public void UnloadDependencies(string abName, bool isThorough)
    {
        if (!mDependencies.TryGetValue(abName, out var deps)) return;
        foreach (var dep in deps) UnloadAssetBundleInternal(dep, isThorough);
        mDependencies.Remove(abName);
    }

    // A throwing callback must not end the serving routine: its bundle's request list would stay and block every later request.
    private static void Invoke(Action call, string abName)
    {
        try { call(); }
        catch (Exception e) { Util.LogError($"ResourceManager: callback for {abName} failed: {e}"); }
    }
}
