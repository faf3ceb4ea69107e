using System.Collections;
using Engine;

namespace Lua;

/// <summary>
/// Runs script coroutines as engine routines on a host component: each yields an engine wait (seconds, the next
/// physics step, the end of the frame, any wait object, or nothing for one frame) and is resumed when it is over.
/// An error inside a routine is logged with its Lua traceback and ends that routine only.
/// </summary>
internal sealed class ScriptRoutines(LuaState state, Component host)
{
    /// <summary>The script side of routines, run once the host side is installed.</summary>
    public const string Script = "bind_routine";

    private readonly LuaState _state = state;
    private readonly Dictionary<nint, Routine> _running = [];

    /// <summary>The component that owns script routines; they stop with it.</summary>
    public Component Host { get; } = host;

    /// <summary>Preloads the host side of the routine scripts as the module "bind_routine_host".</summary>
    public void Install()
    {
        var s = _state.Stack;
        var top = s.Top;
        s.NewTable();
        Set(s, "Run", Run, 1);
        Set(s, "Stop", Stop, 0);
        Set(s, "Seconds", lua => { lua.Push(new WaitSeconds((float)Binding.Args.Number(lua, 1, 1, "routine.wait"))); return 1; }, 1);
        Set(s, "RealSeconds", lua => { lua.Push(new WaitSecondsRealtime((float)Binding.Args.Number(lua, 1, 1, "routine.waitrealtime"))); return 1; }, 1);
        Set(s, "PhysicsStep", lua => { lua.Push(WaitFixedStep.Instance); return 1; }, 1);
        Set(s, "EndOfFrame", lua => { lua.Push(WaitEndOfFrame.Instance); return 1; }, 1);
        s.RawGetField(Native.LuaApi.RegistryIndex, "_LOADED");
        s.Insert(-2);
        s.RawSetField(-2, "bind_routine_host");
        s.Top = top;
    }

    private void Set(LuaStack s, string name, LuaHostFunction function, int results)
    {
        _state.PushFunction(s, function, results);
        s.RawSetField(-2, name);
    }

    private int Run(LuaStack lua)
    {
        if (lua.TypeOf(1) != LuaType.Thread) throw new LuaException("bad argument #1 to 'routine.start' (coroutine expected)");
        var host = Host;
        if (!EngineObject.IsAlive(host)) throw new LuaException("script routines need a routine host; start the Lua state first");
        var thread = (LuaThread)lua.ToObject(1)!;
        var args = new object?[Math.Max(0, lua.Top - 1)];
        for (var i = 0; i < args.Length; i++) args[i] = lua.ToObject(i + 2);
        var routine = host.StartRoutine(Drive(thread, args));
        if (!routine.IsDone) _running[thread.Handle] = routine;
        lua.Push(routine);
        return 1;
    }

    private int Stop(LuaStack lua)
    {
        if (lua.TypeOf(1) != LuaType.Thread) return 0;
        using var thread = (LuaThread)lua.ToObject(1)!;
        if (_running.Remove(thread.Handle, out var routine)) routine.Stop();
        return 0;
    }

    private IEnumerator Drive(LuaThread thread, object?[] args)
    {
        try
        {
            while (true)
            {
                var (alive, wait) = Step(thread, args);
                if (!alive) yield break;
                args = [];
                yield return wait is IWaitObject or WaitSeconds or WaitSecondsRealtime or WaitFixedStep or WaitEndOfFrame ? wait : null;
                (wait as LuaReference)?.Dispose();
            }
        }
        finally
        {
            if (_running.TryGetValue(thread.Handle, out _)) _running.Remove(thread.Handle);
            thread.Dispose();
        }
    }

    private (bool Alive, object? Wait) Step(LuaThread thread, object?[] args)
    {
        if (_state.IsClosed) return (false, null);
        try
        {
            return _state.Resume(thread, args);
        }
        catch (LuaException e)
        {
            // The message already carries the coroutine's own traceback.
            Logger.LogError(e.Message);
            return (false, null);
        }
    }
}
