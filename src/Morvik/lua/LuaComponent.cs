using Engine;
using Lua;

namespace morvik;

/// <summary>
/// A Lua script as the behaviour of a scene object: the script's instance table is the object's module, and the
/// object's life-cycle, physics, pointer and animation-state events go to that table's functions, each called with the
/// table and the scene object first. Main thread only.
/// </summary>
public sealed class LuaComponent : Component, IQueuedTriggerEvents, ICollisionEvents, IPointerEvents, IAnimationStateEvents
{
    /// <summary>The error line of a script whose getInstance gave no table.</summary>
    public const string NoTableMessage = "Lua脚本没有返回Table对象：";

    private bool isAwake;
    private bool isLuaAwake;

    // Where the fixed step's trigger events for this component are queued, and the last other collider it saw there.
    internal LuaComponentEvents? EventQueue;
    internal LuaTable? EventModule;
    internal int EventSlot;
    internal Component? LastOther;
    internal int LastOtherSlot, LastOtherGeneration;

    /// <summary>The instance table the script returned; null until a script is bound.</summary>
    public LuaTable? LuaModule { get; private set; }

    /// <summary>The script path that was bound.</summary>
    public string m_luaScript = "";

    /// <summary>The module of the object's LuaComponent, or null when it has none or its binding failed.</summary>
    public static LuaTable? GetComponent(GameObject go) => go.GetComponent<LuaComponent>()?.LuaModule;

    /// <summary>Adds a LuaComponent to the object, binds the script to it and returns the module (null when binding failed).</summary>
    public static LuaTable? AddComponent(GameObject go, string luaFile)
    {
        var component = go.AddComponent<LuaComponent>();
        component.m_luaScript = luaFile;
        component.RunLuaFile(luaFile);
        return component.LuaModule;
    }

    /// <summary>Binds a script to a component that was placed on its object in advance.</summary>
    public void Initilize(string luaFile)
    {
        m_luaScript = luaFile;
        RunLuaFile(luaFile);
    }

    /// <summary>Runs the script and binds the instance table its global table's getInstance returns.</summary>
    public void RunLuaFile(string luaFile)
    {
        if (string.IsNullOrEmpty(luaFile)) return;
        var results = ScriptContract.RunComponentScript(luaFile);
        if (results is not { Length: > 0 })
        {
            Util.LogError(NoTableMessage + luaFile);
            return;
        }
        LuaModule = results[0] as LuaTable;
        isLuaAwake = true;
        ForwardAwake();
    }

    /// <summary>Calls the module's function <paramref name="func"/> with the module, the object and one value.</summary>
    public void InvokeMethod(string func, object? args) => CallLuaFunction(func, args);

    /// <summary>The global function <see cref="m_luaScript"/>.func: reached only when the script path names a global table.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod(m_luaScript, func, args);

    /// <summary>Forwards an animation state's enter: "onStateEnter" with the animator, the state and the layer.</summary>
    public void OnStateEnter(object? animator, object? stateInfo, int layerIndex) => CallLuaFunction("onStateEnter", animator, stateInfo, layerIndex);

    public void OnStateUpdate(object? animator, object? stateInfo, int layerIndex) => CallLuaFunction("onStateUpdate", animator, stateInfo, layerIndex);

    public void OnStateExit(object? animator, object? stateInfo, int layerIndex) => CallLuaFunction("onStateExit", animator, stateInfo, layerIndex);

    /// <summary>Calls the module's function <paramref name="funcName"/> (found through its metatable too) with the module, the object and the arguments; does nothing without a module or such a function.</summary>
    public void CallLuaFunction(string funcName, params ReadOnlySpan<object?> args)
    {
        if (LuaModule is not { IsAlive: true } module || LuaManager.IsEmpty()) return;
        LuaManager.Ins.CallModuleFunction(module, funcName, GameObject, args);
    }

    protected override void OnCreate()
    {
        isAwake = true;
        ForwardAwake();
    }

    private void ForwardAwake()
    {
        if (isAwake && isLuaAwake) CallLuaFunction("awake");
    }

    protected override void OnStart() => CallLuaFunction("start");

    protected override void OnDisable() => EventQueue?.Unbind(this);

    protected override void OnDestroy()
    {
        EventQueue?.Unbind(this);
        try
        {
            CallLuaFunction("onDestroy");
        }
        finally
        {
            LuaModule?.Dispose();
            LuaModule = null;
        }
    }

    ITriggerEventQueue? IQueuedTriggerEvents.Queue(ContactPhase phase, Component other)
    {
        // Bound already to an open queue: the common case, without looking up the manager.
        if (EventQueue is { IsOpen: true } bound && ReferenceEquals(EventModule, LuaModule) && bound.Add(this, EventModule!, phase, other) is { } queued)
            return queued;
        if (LuaModule is { IsAlive: true } module && !LuaManager.IsEmpty() && LuaManager.Ins.TriggerEvents.Add(this, module, phase, other) is { } queue)
            return queue;
        ITriggerEvents self = this;
        if (phase == ContactPhase.Enter) self.OnTriggerEnter(other);
        else if (phase == ContactPhase.Stay) self.OnTriggerStay(other);
        else self.OnTriggerExit(other);
        return null;
    }

    void ITriggerEvents.OnTriggerEnter(Component other) => CallLuaFunction("onTriggerEnter", other);

    void ITriggerEvents.OnTriggerStay(Component other) => CallLuaFunction("onTriggerStay", other);

    void ITriggerEvents.OnTriggerExit(Component other) => CallLuaFunction("onTriggerExit", other);

    void ICollisionEvents.OnCollisionEnter(Collision collision) => CallLuaFunction("onCollisionEnter", collision);

    void ICollisionEvents.OnCollisionStay(Collision collision) => CallLuaFunction("onCollisionStay", collision);

    void ICollisionEvents.OnCollisionExit(Collision collision) => CallLuaFunction("onCollisionExit", collision);

    void IAnimationStateEvents.OnStateEnter(FrameAnimator animator, AnimationState state, int layerIndex) => OnStateEnter(animator, state, layerIndex);

    void IAnimationStateEvents.OnStateUpdate(FrameAnimator animator, AnimationState state, int layerIndex) => OnStateUpdate(animator, state, layerIndex);

    void IAnimationStateEvents.OnStateExit(FrameAnimator animator, AnimationState state, int layerIndex) => OnStateExit(animator, state, layerIndex);

    void IPointerEvents.OnMouseDown() => CallLuaFunction("onMouseDown");

    void IPointerEvents.OnMouseUp() => CallLuaFunction("onMouseUp");

    void IPointerEvents.OnMouseDrag() => CallLuaFunction("onMouseDrag");
}
