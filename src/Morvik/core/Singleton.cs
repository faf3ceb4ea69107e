using Engine;

namespace morvik;

/// <summary>Lazily created single instance of a plain object type.</summary>
public class Singleton<T> where T : class, new()
{
    // One instance per engine, so hosts side by side have their own.
    private sealed class Slot { public T? Ins; }
    public static T? _ins { get => EngineContext.Current.Get<Slot>().Ins; set => EngineContext.Current.Get<Slot>().Ins = value; }

    /// <summary>The instance, created on first read. Assigning does nothing.</summary>
    public static T Ins
    {
        get => _ins ??= new T();
        set { }
    }

    /// <summary>Forgets the instance; the next <see cref="Ins"/> creates a fresh one.</summary>
    public void Destroy() => _ins = null;
}
