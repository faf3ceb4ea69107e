using BenchmarkDotNet.Attributes;
using global::Lua;
using MoonSharp.Interpreter;

namespace Bench.Lua;

/// <summary>A new state with every module open, then closed.</summary>
[MemoryDiagnoser]
public class NewStateBenchmark
{
    // The codec module slots warn while they are empty; keep the figures free of console output.
    [GlobalSetup]
    public void Setup() => Engine.Logger.Enabled = false;

    [Benchmark]
    public void Ours_LuaJit() => Open(LuaRuntimeKind.LuaJit);

    [Benchmark]
    public void Ours_Puc() => Open(LuaRuntimeKind.Puc);

    private static void Open(LuaRuntimeKind kind)
    {
        using var lua = new LuaState(kind);
        LuaModules.OpenAll(lua, morvik.LuaManager.Modules);
    }

    [Benchmark(Baseline = true)]
    public void NLua()
    {
        using var lua = new NLua.Lua();
        lua.LoadCLRPackage();
    }

    [Benchmark]
    public Script MoonSharp() => new(CoreModules.Preset_Complete);
}
