using System.Collections;
using Engine;
using Lua;

namespace morvik;

/// <summary>Receives the bundle a scene download produced (null when it failed).</summary>
public delegate void SceneCallBack(Bundle? bundle);

public sealed partial class ResourceManager
{
    /// <summary>Fetches the scene's bundle, loads the scene in single mode with progress in hundredths, then calls <paramref name="complete"/>. Returns at once.</summary>
    public void LoadScene(string sceneName, Action? complete, Action<double>? progress = null) =>
        StartRoutine(LoadScenePlayer(sceneName, LoadSceneMode.Single,
            bundle => StartRoutine(LoadNormalScene(sceneName, bundle, LoadSceneMode.Single, complete, progress, 0f))));

    /// <summary>The script form: the functions are held while the load runs and not released by it.</summary>
    public void LoadScene(string sceneName, LuaFunction? complete, LuaFunction? progress = null) =>
        LoadScene(sceneName, complete == null ? null : complete.Invoke, progress == null ? null : p => progress.Invoke(p));

    /// <summary>Downloads "scene/" + name + the bundle extension and hands the result on.</summary>
    public IEnumerator LoadScenePlayer(string sceneName, LoadSceneMode mode, SceneCallBack callBack)
    {
        var url = Util.GetRelativePath() + "scene/" + sceneName + Cfg.ExtName;
        var download = BundleCache.Download(url);
        yield return download;
        if (download.Error != null) Logger.LogError($"LoadScenePlayer Error:{download.Error} {url}");
        callBack(download.Bundle);
        yield return null;
    }

    /// <summary>Loads the scene, counts the shown progress up one hundredth per frame to 1.00, activates the scene and completes.</summary>
    public IEnumerator LoadNormalScene(string sceneName, Bundle? bundle, LoadSceneMode mode, Action? complete, Action<double>? progress, float startPercent)
    {
        var startProgress = (int)(startPercent * 100);
        var displayProgress = startProgress;
        if (!SceneManager.CanLoad(sceneName)) yield break;
        var load = SceneManager.LoadSceneAsync(sceneName, mode);
        // The engine's load ends with the scene in place, so the shown progress only has the count to 1.00 left.
        yield return load;
        if (load.Error != null || load.Scene == null) yield break;
        while (displayProgress < 100)
        {
            displayProgress++;
            progress?.Invoke(displayProgress / 100.0);
            yield return null;
        }
        if (bundle == null) yield break;
        bundle.Unload(false);
        SceneManager.SetActiveScene(load.Scene);
        complete?.Invoke();
    }
}
