/*
 * Times the call path from C# into Lua. Setup resolves the global add once per engine and keeps
 * the handle, so the lookup stays outside the timed calls. Each handle belongs to its engine, so
 * the engines stay open until Cleanup disposes them.
 */
using BenchmarkDotNet.Attributes;
using global::Lua;
using MoonSharp.Interpreter;

namespace Bench.Lua;

/// <summary>The host calls a Lua function with two numbers and takes one result: one call per operation, on each engine.</summary>
[MemoryDiagnoser]
public class HostCallsLuaBenchmark
{
    private LuaState _jit = null!, _puc = null!;
    private LuaFunction _jitAdd = null!, _pucAdd = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaAdd = null!;
    private Script _moon = null!;
    private DynValue _moonAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        _jit = LuaEngines.Ours(LuaRuntimeKind.LuaJit);
        _puc = LuaEngines.Ours(LuaRuntimeKind.Puc);
        _jitAdd = _jit.GetFunction("add")!;
        _pucAdd = _puc.GetFunction("add")!;
        _nlua = LuaEngines.NLua();
        _nluaAdd = _nlua.GetFunction("add");
        _moon = LuaEngines.MoonSharp();
        _moonAdd = _moon.Globals.Get("add");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _jit.Dispose();
        _puc.Dispose();
        _nlua.Dispose();
    }

    [Benchmark]
    public double Ours_LuaJit() => _jitAdd.Call<double, double, double>(1, 2);

    [Benchmark]
    public double Ours_Puc() => _pucAdd.Call<double, double, double>(1, 2);

    /// <summary>
    /// The arguments travel in an object array and the result comes back in another. The cast
    /// unboxes, so the element must be exactly a double.
    /// </summary>
    [Benchmark(Baseline = true)]
    public double NLua() => (double)_nluaAdd.Call(1.0, 2.0)[0];

    [Benchmark]
    public double MoonSharp() => _moon.Call(_moonAdd, 1.0, 2.0).Number;
}
