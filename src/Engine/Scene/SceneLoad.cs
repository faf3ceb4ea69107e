namespace Engine;

/// <summary>An asynchronous scene load; routines wait on it.</summary>
public sealed class SceneLoad : IWaitObject
{
    internal SceneLoad(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }

    /// <summary>0 to 1; 1 once the scene is in place.</summary>
    public float Progress { get; set; }

    public bool IsDone { get; internal set; }

    /// <summary>Null on success.</summary>
    public string? Error { get; internal set; }

    public Scene? Scene { get; internal set; }

    /// <summary>Called on the main thread when the load ends, successfully or not.</summary>
    public event Action<SceneLoad>? Completed;

    internal void Complete(string? error)
    {
        Error = error;
        if (error is null) Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
