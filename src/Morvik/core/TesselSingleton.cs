using Engine;

namespace morvik;

/// <summary>Single instance of a manager component. The first live instance constructed becomes the instance.</summary>
public class TesselSingleton<T> : Component where T : TesselSingleton<T>, new()
{
    // One instance per engine, so hosts side by side have their own.
    private sealed class Slot { public T? Ins; }
    public static T? _ins { get => EngineContext.Current.Get<Slot>().Ins; set => EngineContext.Current.Get<Slot>().Ins = value; }

    protected TesselSingleton()
    {
        if (IsEmpty()) _ins = (T)this;
    }

    /// <summary>The instance; when there is none (or it was destroyed) a new one is constructed, attached to no object. Assigning does nothing.</summary>
    public static T Ins
    {
        get
        {
            if (IsEmpty()) _ins = new T();
            return _ins!;
        }
        set { }
    }

    /// <summary>True when there is no instance or its component has been destroyed.</summary>
    public static bool IsEmpty() => _ins is null || _ins.IsDestroyed;

    /// <summary>Forgets the instance; the component itself stays.</summary>
    public void Destroy() => _ins = null;
}
