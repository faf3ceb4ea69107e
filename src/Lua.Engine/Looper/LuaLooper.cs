using Engine;

namespace Lua;

/// <summary>
/// Drives the scripts' frame events from the engine's loop: FrameEvent every frame with the scaled and unscaled
/// deltas (then releases references the host dropped), LateFrameEvent after all per-frame work, PhysicsStepEvent at
/// every fixed step with its length. A failing handler is logged and the looper goes on; a missing event table is an
/// error after which the looper removes itself.
/// </summary>
public sealed class LuaLooper : Component
{
    public static readonly string[] EventTables = ["FrameEvent", "LateFrameEvent", "PhysicsStepEvent"];

    private Dispatcher? _frame, _late, _step;

    /// <summary>The state whose events this looper drives.</summary>
    public LuaState? State { get; set; }

    private sealed class Dispatcher(LuaTable table, LuaFunction dispatch) : IDisposable
    {
        public void Run(params object?[] args)
        {
            try
            {
                if (table.IsAlive) dispatch.Call([table, .. args]);
            }
            catch (LuaException e)
            {
                Logger.LogError(e.ToString());
            }
        }

        public void Dispose()
        {
            table.Dispose();
            dispatch.Dispose();
        }
    }

    protected override void OnStart()
    {
        if (State is not { IsClosed: false } state)
        {
            Logger.LogError("LuaLooper: no Lua state to drive");
            Destroy(this);
            return;
        }
        _frame = Find(state, EventTables[0]);
        _late = Find(state, EventTables[1]);
        _step = Find(state, EventTables[2]);
        if (_frame is null || _late is null || _step is null)
        {
            Logger.LogError("LuaLooper: the script event tables " + string.Join(", ", EventTables) + " are missing; per-frame script events are off");
            Destroy(this);
        }
    }

    private static Dispatcher? Find(LuaState state, string name)
    {
        try
        {
            if (state.GetValue(name) is not LuaTable table) return null;
            if (state.GetValue(name + ".Dispatch") is LuaFunction dispatch) return new Dispatcher(table, dispatch);
            table.Dispose();
            return null;
        }
        catch (LuaException e)
        {
            Logger.LogError(e.ToString());
            return null;
        }
    }

    protected override void OnUpdate()
    {
        if (!Live) return;
        _frame!.Run(Time.DeltaTime, Time.UnscaledDeltaTime);
        if (Live) State!.ReleasePending();
    }

    protected override void OnLateUpdate()
    {
        if (Live) _late!.Run(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void OnFixedUpdate()
    {
        if (Live) _step!.Run(Time.FixedDeltaTime);
    }

    private bool Live => _frame is not null && State is { IsClosed: false };

    protected override void OnDestroy()
    {
        if (State is { IsClosed: false })
        {
            _frame?.Dispose();
            _late?.Dispose();
            _step?.Dispose();
        }
        _frame = _late = _step = null;
    }
}
