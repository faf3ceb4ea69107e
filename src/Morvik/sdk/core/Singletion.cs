namespace Vorlane;

/// <summary>A lazily created process-wide instance of T, created under a lock.</summary>
public class Singletion<T> where T : class, new()
{
    private static T? ins;
    private static readonly object lock_obj = new();

    public static T Inst
    {
        get
        {
            lock (lock_obj) return ins ??= new T();
        }
    }

    public static T getInstance() => Inst;

    public void Dispose() => ins = null;

    /// <summary>The instance if one was made, without making one.</summary>
    protected static T? Current => ins;

    /// <summary>Clears the instance slot without an instance at hand.</summary>
    protected static void ClearInstance() => ins = null;

    /// <summary>Calls <paramref name="act"/> after <paramref name="time"/> seconds on the caller's synchronisation context, while the application runs; at once when the delay truncates to 0 ms.</summary>
    public static void Wait(float time, Action? act) => SdkDelay.Wait(time, act);
}
