
namespace Lua;

/// <summary>
/// The capability-limited standard library of one state (see docs/script-sandbox.md): no processes, no native
/// libraries, no FFI, no compiled chunks, a debug library for error reports only, and files only inside the folders the
/// host allows. The development switch <see cref="Lift"/> gives the full library back.
/// </summary>
public sealed class ScriptSandbox
{
    private static readonly byte[] Chunk = LuaState.ReadResource("Lua.Sandbox.lua");

    private readonly LuaState _state;
    private readonly ScriptFolders _folders = new();
    private LuaFunction? _lift;

    internal ScriptSandbox(LuaState state) => _state = state;

    /// <summary>False once the development switch has lifted the limits.</summary>
    public bool IsActive => _lift != null;

    /// <summary>
    /// Lets scripts open files below <paramref name="folder"/> (a full path; it need not exist yet). The host allows the
    /// resource folder, the packaged folder (read only) and a temporary folder, whose first entry os.tmpname uses.
    /// </summary>
    public void AllowFolder(string folder, bool writable = true)
    {
        _folders.Add(folder, writable);
        if (writable) _temporary ??= ScriptFolders.Resolve(folder);
    }

    /// <summary>
    /// For host members that read files for scripts: throws <see cref="UnauthorizedAccessException"/> when the limits are on
    /// and <paramref name="path"/> lies outside the allowed folders, so such a member is no way around them.
    /// </summary>
    public void CheckRead(string path)
    {
        if (IsActive && _folders.Check(path, write: false) is null)
            throw new UnauthorizedAccessException($"{path} lies outside the folders game scripts may read");
    }

    /// <summary>The folder os.tmpname names files in: the first writable folder unless set.</summary>
    public string? TemporaryFolder
    {
        get => _temporary;
        set => _temporary = value == null ? null : ScriptFolders.Resolve(value);
    }

    private string? _temporary;

    /// <summary>The development switch: scripts get the full standard library back. Logged, and cannot be undone.</summary>
    public void Lift()
    {
        if (_lift == null) return;
        _state.Host.Log(LuaLogLevel.Warning, "Lua sandbox lifted: scripts have the full standard library, processes, native libraries and every file (development switch)");
        using var lift = _lift;
        _lift = null;
        lift.Call();
    }

    internal void Install()
    {
        var s = _state.Stack;
        var top = s.Top;
        _state.Load(Chunk, "=sandbox");
        _state.PushFunction(s, CheckPath, 2);
        _state.PushFunction(s, TemporaryName, 1);
        _state.ProtectedCall(s, top, 2, 1);
        _lift = (LuaFunction)s.ToObject(-1)!;
        s.Top = top;
    }

    // (path, write): the resolved path, or nil and why not.
    private int CheckPath(LuaStack lua)
    {
        if (lua.TypeOf(1) != LuaType.String) throw new LuaException("bad argument #1 (file name expected, got " + lua.TypeOf(1).ToString().ToLowerInvariant() + ")");
        var path = lua.ToString(1)!;
        var resolved = _folders.Check(path, lua.ToBoolean(2));
        if (resolved != null)
        {
            lua.PushString(resolved);
            return 1;
        }
        lua.PushNil();
        lua.PushString(path + ": Permission denied (outside the folders game scripts may " + (lua.ToBoolean(2) ? "write" : "read") + ")");
        return 2;
    }

    private int TemporaryName(LuaStack lua)
    {
        var folder = _temporary ?? throw new LuaException("os.tmpname: no temporary folder for game scripts");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "lua_" + Guid.NewGuid().ToString("N")[..12]);
        using (File.Open(file, FileMode.CreateNew)) { }
        lua.PushString(file);
        return 1;
    }
}
