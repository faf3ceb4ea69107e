using Engine;
using morvik;

namespace Lua.Tests.Morvik;

/// <summary>
/// A headless host with every manager created on "AppGenerator" and the Lua state started, on the runtime asked for:
/// scripts run here as they run in the booted host.
/// </summary>
public sealed class ScriptHost : IDisposable
{
    private readonly LuaRuntimeKind _previousKind = LuaState.DefaultKind;

    public ScriptHost(LuaRuntimeKind kind)
    {
        LuaState.DefaultKind = kind;
        Framework = new FrameworkHost();
        new GameObject("AppGenerator");
        Game.Ins.InitMgr();
        Game.Ins.AppGenerator.AddComponent<GameManager>();
        LuaManager.Ins.InitStart();
    }

    public FrameworkHost Framework { get; }

    public HeadlessHost Host => Framework.Host;

    public CapturingLogSink Log => Framework.Log;

    public LuaState Lua => LuaManager.Ins.lua!;

    public object?[] Run(string chunk) => Lua.DoString(chunk, "@test.lua");

    /// <summary>Writes a loose script the loader finds under its module path.</summary>
    public void AddScript(string path, string text) => Framework.AddLooseScript(path, text);

    public void Dispose()
    {
        Framework.Dispose();
        LuaState.DefaultKind = _previousKind;
    }
}
