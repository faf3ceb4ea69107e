namespace Engine;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once destruction has completed; a destroyed object must not be used.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while a deferred destroy is queued for the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The "is this reference still usable" test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the current frame, as scene code expects.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        MainThread.Assert();
        obj.IsDestroyPending = true;
        FrameLoop.QueueDestroy(obj);
    }

    /// <summary>Destroys now. Prefer <see cref="Destroy"/> inside callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        MainThread.Assert();
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    private protected void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
    }

    /// <summary>Throws a clear error when a destroyed object is used.</summary>
    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDestroyedException(this);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Raised when code uses an engine object after it was destroyed.</summary>
public sealed class ObjectDestroyedException(EngineObject obj)
    : InvalidOperationException($"the {obj.GetType().Name} '{obj.Name}' has been destroyed but is still being used");
