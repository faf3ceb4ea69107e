using Engine;

namespace Lua;

public sealed partial class LuaState
{
    /// <summary>The entry of the binding's base scripts.</summary>
    public const string BaseScript = "bind_start";

    private ScriptRoutines? _routines;

    internal ScriptRoutines Routines => _routines ??= new ScriptRoutines(this);

    /// <summary>The component that owns script routines (routine.start, routine.wait ...).</summary>
    public Component? RoutineHost
    {
        get => _routines?.Host;
        set => Routines.Host = value;
    }

    /// <summary>True once <see cref="Start"/> has run the base scripts.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// Runs the binding's base scripts through the current file loader: the value types, class helpers, the frame event
    /// tables and script routines. The loader must be able to read them (a base bundle, or <see cref="LuaFileLoader.BaseScriptFolder"/>).
    /// </summary>
    public void Start()
    {
        ThrowIfClosed();
        Routines.Install();
        var s = Stack;
        var top = s.Top;
        PushGlobalPath(s, "require");
        s.PushString(BaseScript);
        ProtectedCall(s, top, 1, 0);
        IsStarted = true;
    }
}
