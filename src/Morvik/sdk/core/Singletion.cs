namespace Vorlane;

/// <summary>A lazily created instance of T per engine, created under a lock.</summary>
public class Singletion<T> where T : class, new()
{
    // One instance per engine, so hosts side by side have their own.
    private sealed class Slot { public T? Ins; }
    private static Slot S => Engine.EngineContext.Current.Get<Slot>();
    private static T? ins { get => S.Ins; set => S.Ins = value; }

    public static T Inst
    {
        get
        {
            var slot = S;
            lock (slot) return slot.Ins ??= new T();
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
