namespace Lua;

public sealed partial class LuaState
{
    /// <summary>The entry of the binding's base scripts.</summary>
    public const string BaseScript = "bind_start";

    /// <summary>True once <see cref="Start"/> has run the base scripts.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// Runs the binding's base scripts through the current file loader: the value types, class helpers and the frame
    /// event tables. The loader must be able to read them (a base bundle, or <see cref="LuaFileLoader.BaseScriptFolder"/>).
    /// </summary>
    public void Start()
    {
        ThrowIfClosed();
        Require(BaseScript);
        IsStarted = true;
    }

    /// <summary>Runs require(<paramref name="module"/>) in protected mode.</summary>
    internal void Require(string module)
    {
        var s = Stack;
        var top = s.Top;
        PushGlobalPath(s, "require");
        s.PushString(module);
        ProtectedCall(s, top, 1, 0);
    }
}
