/*
 * Lets a test run the script framework without real bundles or leftovers from earlier tests. The
 * constructor resets the statics and redirects LuaLoader.OpenBundle to the Bundles dictionary;
 * tests then add bundles or loose scripts and create a manager, and Dispose undoes the
 * redirection. Since that state is process-wide, two instances must not be alive at once.
 */
using Engine;
using morvik;

namespace Lua.Tests.Morvik;

/// <summary>A headless host with the framework's process-wide state reset, the log captured and fake Lua bundles.</summary>
public sealed class FrameworkHost : IDisposable
{
    private readonly Func<string, IScriptBundle?> _opener = LuaLoader.OpenBundle;

    public FrameworkHost(bool bundleMode = false, bool debugMode = false)
    {
        // The resets come before the two flags, as a later Cfg.Reset would discard them.
        Host = new HeadlessHost();
        Game.ResetStatics();
        Cfg.Reset();
        LuaConst.Reset();
        Cfg.LuaBundleMode = bundleMode;
        Cfg.DebugMode = debugMode;
        Logger.Enabled = true;
        Log = CapturingLogSink.Install();
        LuaLoader.OpenBundle = file => Bundles.TryGetValue(file, out var b) ? b : null;
    }

    public HeadlessHost Host { get; }
    public CapturingLogSink Log { get; }

    /// <summary>Fake bundles by file path; <see cref="AddBundleFile"/> creates the file and its contents.</summary>
    public Dictionary<string, IScriptBundle> Bundles { get; } = [];

    public void AddBundleFile(string bundleName, params (string Asset, string Text)[] assets)
    {
        // The file on disk stays empty and the text comes from the dictionary, so both must use
        // this same lower-cased path.
        var file = Util.DataPath + bundleName.ToLowerInvariant() + Cfg.ExtName;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, []);
        Bundles[file] = new FakeBundle(assets.ToDictionary(a => a.Asset, a => System.Text.Encoding.UTF8.GetBytes(a.Text)));
    }

    /// <summary>Writes a loose script under the resource folder's lua folder.</summary>
    public void AddLooseScript(string path, string text)
    {
        var file = Util.DataPath + "lua/" + path;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public LuaManager CreateManager() => new GameObject("AppGenerator").AddComponent<LuaManager>();

    public void Dispose()
    {
        // The manager is closed while the host and the redirected opener are still in place.
        if (!LuaManager.IsEmpty()) LuaManager.Ins.Close();
        LuaLoader.OpenBundle = _opener;
        Host.Dispose();
        Log.Dispose();
        Game.ResetStatics();
        Cfg.Reset();
    }

    private sealed class FakeBundle(Dictionary<string, byte[]> assets) : IScriptBundle
    {
        public byte[]? ReadText(string assetName) => assets.GetValueOrDefault(assetName);
    }
}
