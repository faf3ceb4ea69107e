namespace Engine;

/// <summary>
/// The application's pause and end as the platform reports them: the window leaving or regaining the foreground (an app
/// sent to the background on a phone), and the process closing. Handlers run on the main thread; one that throws is logged.
/// </summary>
public static class AppLifecycle
{
    private sealed class State
    {
        public Action<bool>? PauseChanged;
        public Action? Quitting;
        public bool IsPaused;
    }

    private static State S => EngineContext.Current.Get<State>();

    /// <summary>Raised with true when the application is paused and with false when it resumes.</summary>
    public static event Action<bool>? PauseChanged { add => S.PauseChanged += value; remove => S.PauseChanged -= value; }

    /// <summary>Raised once when the application is about to end: the last moment to save.</summary>
    public static event Action? Quitting { add => S.Quitting += value; remove => S.Quitting -= value; }

    public static bool IsPaused { get => S.IsPaused; private set => S.IsPaused = value; }

    /// <summary>The backend reports a pause or a resume; a repeat of the current state is ignored.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Raise(S.PauseChanged, paused);
    }

    /// <summary>The backend reports that the application ends.</summary>
    public static void Quit()
    {
        IsPaused = false;
        foreach (var handler in S.Quitting?.GetInvocationList() ?? [])
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Logger.LogException(e); }
        }
    }

    private static void Raise(Action<bool>? handlers, bool value)
    {
        foreach (var handler in handlers?.GetInvocationList() ?? [])
        {
            try { ((Action<bool>)handler)(value); }
            catch (Exception e) { Logger.LogException(e); }
        }
    }
}
