using Engine;

namespace Lua;

/// <summary>Starting a state in the engine, where scripts also get routines.</summary>
public static class EngineStart
{
    /// <summary>
    /// Runs the base scripts, then script routines (routine.start, routine.wait ...) on <paramref name="routineHost"/>;
    /// they stop with it.
    /// </summary>
    public static void Start(this LuaState state, Component routineHost)
    {
        state.Start();
        new ScriptRoutines(state, routineHost).Install();
        state.Require(ScriptRoutines.Script);
    }
}
