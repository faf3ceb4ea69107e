using App;
using Engine;
using morvik;

namespace Host.Tests;

/// <summary>One start of the real host on the headless clock, in this process, with the process-wide state of a new process.</summary>
public sealed class BootedHost : IDisposable
{
    public HeadlessHost Host { get; }
    public CapturingLogSink Log { get; }

    public BootedHost(PackedGame game, params string[] extra)
    {
        Host = new HeadlessHost(game.Data);
        Game.ResetStatics();
        Cfg.Reset();
        LuaConst.Reset();
        HostSettings.Current = new HostSettings();
        Util.mVersion = "0.0.0";
        Logger.Enabled = true;
        Log = CapturingLogSink.Install();
        HostBoot.Start(HostOptions.Parse(["--content", game.App, "--data", game.Data, "--headless", .. extra]));
    }

    public GameManager Manager => GameManager.Ins;

    /// <summary>The panel's text; reading Ins before the manager exists would make an unattached one.</summary>
    public string Word => GameManager.IsEmpty() ? "" : GameManager.Ins.mWord;

    public StartupOutcome? Outcome => GameManager.IsEmpty() ? null : GameManager.Ins.Outcome;

    /// <summary>Steps (with time for files and sockets) until startup has ended; fails the test when it does not.</summary>
    public StartupOutcome RunToOutcome(Action? eachFrame = null)
    {
        Assert.True(Host.RunUntilReal(() =>
        {
            eachFrame?.Invoke();
            return Outcome != null;
        }, TimeSpan.FromSeconds(20)), "startup did not end; log:\n" + string.Join("\n", Log.Lines.Select(l => l.Message)));
        return Outcome!;
    }

    /// <summary>A Lua expression's value in the game's state.</summary>
    public object? Eval(string expression) => LuaManager.Ins.lua!.DoString("return " + expression).FirstOrDefault();

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public void Dispose()
    {
        ScriptReloader.Current?.Dispose();
        AssetReloader.Current?.Dispose();
        Host.Dispose();
        Log.Dispose();
        Game.ResetStatics();
        HostSettings.Current = new HostSettings();
    }
}
