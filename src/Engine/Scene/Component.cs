using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order: <see cref="OnCreate"/> at once when added to an active object,
/// <see cref="OnEnable"/>, <see cref="OnStart"/> at the start of the next frame, then <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/>
/// and <see cref="OnFixedUpdate"/> every frame or physics step while enabled, <see cref="OnDisable"/>, and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    private bool _created;
    private bool _live;
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal readonly ComponentCallbacks Callbacks;

    protected Component() => Callbacks = ComponentCallbackCache.For(GetType());

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"the {GetType().Name} is not attached to a scene object");

    public bool IsAttached => _gameObject is not null;

    public Transform Transform => GameObject.Transform;

    /// <summary>A disabled component receives no per-frame callbacks; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is null || IsDestroyed || !_gameObject.ActiveInHierarchy) return;
            if (value) Activate(); else Deactivate();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The loop calls through these so that components in any assembly override plain protected members.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait and dies with the component.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ThrowIfDestroyed();
        if (_gameObject is null || !_gameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on '{Name}': its object is inactive or not in a scene");
        return Routine.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => RoutineScheduler.StopOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, then every <paramref name="interval"/> seconds (once when interval is 0 or less).</summary>
    public ScheduledCall Schedule(Action action, float delay, float interval = 0f)
    {
        ThrowIfDestroyed();
        return ScheduledCall.Start(this, action, delay, interval);
    }

    /// <summary>Cancels every scheduled call of this component.</summary>
    public void CancelScheduled() => ScheduledCall.CancelOwnedBy(this);

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Name = owner.Name;
    }

    internal void Activate()
    {
        if (!_created)
        {
            _created = true;
            FrameLoop.Guard(this, static c => c.CallCreate());
            if (IsDestroyed || _gameObject is null || !_gameObject.ActiveInHierarchy) return;
        }
        if (!_enabled || _live) return;
        _live = true;
        FrameLoop.Guard(this, static c => c.CallEnable());
        if (!_live) return;
        if (Started) FrameLoop.Register(this);
        else FrameLoop.QueueStart(this);
    }

    internal void Deactivate()
    {
        if (!_live) return;
        _live = false;
        FrameLoop.Unregister(this);
        FrameLoop.Guard(this, static c => c.CallDisable());
    }

    /// <summary>Called by the object when it goes inactive: routines die with activity, as scene code expects.</summary>
    internal void OnObjectDeactivated()
    {
        Deactivate();
        RoutineScheduler.StopOwnedBy(this);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy its object");
        Deactivate();
        RoutineScheduler.StopOwnedBy(this);
        ScheduledCall.CancelOwnedBy(this);
        if (_created) FrameLoop.Guard(this, static c => c.CallDestroy());
        _gameObject?.RemoveComponent(this);
        MarkDestroyed();
    }

    /// <summary>Destruction driven by the owning object: it detaches everything itself.</summary>
    internal void DestroyWithObject()
    {
        if (IsDestroyed) return;
        RoutineScheduler.StopOwnedBy(this);
        ScheduledCall.CancelOwnedBy(this);
        if (_created) FrameLoop.Guard(this, static c => c.CallDestroy());
        MarkDestroyed();
    }
}
