using Engine;
using morvik;

namespace Morvik.Tests;

/// <summary>A headless host with the framework's process-wide state reset and the log captured.</summary>
public sealed class MorvikHost : IDisposable
{
    public MorvikHost(string? persistentDataFolder = null)
    {
        Host = new HeadlessHost(persistentDataFolder);
        Game.ResetStatics();
        Cfg.Reset();
        LuaConst.Reset();
        HostSettings.Current = new HostSettings();
        Logger.Enabled = true;
        Log = CapturingLogSink.Install();
    }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; }

    /// <summary>Builds the boot scene and steps until the startup routine has created the managers.</summary>
    public Boot Boot(bool isDebug = true)
    {
        var boot = BootScene.Create(isDebug);
        Host.RunFrames(2);
        return boot;
    }

    public void Dispose()
    {
        Host.Dispose();
        Logger.Enabled = true;
        Log.Dispose();
        Game.ResetStatics();
    }
}
