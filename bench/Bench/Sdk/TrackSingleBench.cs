using BenchmarkDotNet.Attributes;
using Engine;
using global::Lua;
using morvik;
using Vorlane;

namespace Bench.Sdk;

/// <summary>
/// Scripts reporting events through SdkManager.TrackSingle against Analytics.Track called from C#: the same record
/// per event, so the difference is the bridge. Figures are per event.
/// </summary>
[MemoryDiagnoser]
public class TrackSingleBench
{
    public const int Events = 10_000;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morvik-bench-track-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private LuaState _jit = null!, _puc = null!;
    private LuaFunction _jitLoop = null!, _pucLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(_folder);
        Logger.Enabled = false;
        VLConfig.Instance = new VLConfig { appKey = "bench" };
        PhoneInfoWrapper.GetUniqueId(null);
        (_jit, _jitLoop) = Loop(LuaRuntimeKind.LuaJit);
        (_puc, _pucLoop) = Loop(LuaRuntimeKind.Puc);
    }

    private static (LuaState, LuaFunction) Loop(LuaRuntimeKind kind)
    {
        var lua = new LuaState(kind);
        ScriptSurface.Bind(lua);
        var loop = (LuaFunction)lua.DoString($"return function() local sdk = morvik.SdkManager.Ins for i = 1, {Events} do sdk:TrackSingle('level_start') end end")[0]!;
        return (lua, loop);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _jit.Dispose();
        _puc.Dispose();
        _host.Dispose();
        Logger.Enabled = true;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // The queue would grow without bound over the run; each invocation starts from an empty one.
    [IterationCleanup]
    public void Empty() => UploadDataManager.Inst.eventList.Clear();

    [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
    public void AnalyticsTrack()
    {
        for (var i = 0; i < Events; i++) Analytics.Track("level_start");
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void TrackSingle_LuaJit() => _jitLoop.Invoke();

    [Benchmark(OperationsPerInvoke = Events)]
    public void TrackSingle_Puc() => _pucLoop.Invoke();
}
