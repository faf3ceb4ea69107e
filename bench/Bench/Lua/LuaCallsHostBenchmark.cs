/*
 * Times calls from Lua into C#. Setup runs once for each Case, compiles the same loop text on
 * every engine and keeps the resulting function. Each benchmark then enters Lua once and stays
 * there for the full loop, which makes the cost of that single entry negligible per call.
 */
using BenchmarkDotNet.Attributes;
using global::Lua;
using MoonSharp.Interpreter;

namespace Bench.Lua;

/// <summary>
/// Lua calls into the host 1,000,000 times in one Lua loop: a static method with two numbers, an instance property read
/// and write, a method with a string argument. Figures are per call.
/// </summary>
[MemoryDiagnoser]
public class LuaCallsHostBenchmark
{
    public const int Calls = 1_000_000;

    /// <summary>
    /// A property pass crosses into the host twice, one read and one write, yet counts as one
    /// operation. The static case fetches Add once before its loop, while the string case looks up
    /// Length on each pass.
    /// </summary>
    private static readonly Dictionary<string, string> Loops = new()
    {
        ["static"] = $"local add = BenchTarget.Add local s = 0 for i = 1, {Calls} do s = add(s, 1) end return s",
        ["property"] = $"local t = target for i = 1, {Calls} do t.Value = t.Value + 1 end return t.Value",
        ["string"] = $"local t, n = target, 0 for i = 1, {Calls} do n = n + t:Length('hello') end return n",
    };

    /// <summary>
    /// Each value must be a key of Loops, or the lookup in Setup throws.
    /// </summary>
    [Params("static", "property", "string")]
    public string Case { get; set; } = "static";

    private LuaState _jit = null!, _puc = null!;
    private LuaFunction _jitLoop = null!, _pucLoop = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaLoop = null!;
    private Script _moon = null!;
    private DynValue _moonLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Wrapping the body in a returned function keeps parsing in Setup, so the benchmarks only
        // run the loop.
        var loop = "return function() " + Loops[Case] + " end";
        _jit = LuaEngines.Ours(LuaRuntimeKind.LuaJit);
        _puc = LuaEngines.Ours(LuaRuntimeKind.Puc);
        _jitLoop = (LuaFunction)_jit.DoString(loop)[0]!;
        _pucLoop = (LuaFunction)_puc.DoString(loop)[0]!;
        _nlua = LuaEngines.NLua();
        _nluaLoop = (NLua.LuaFunction)_nlua.DoString(loop)[0];
        _moon = LuaEngines.MoonSharp();
        _moonLoop = _moon.DoString(loop);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _jit.Dispose();
        _puc.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Ours_LuaJit() => _jitLoop.Invoke();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Ours_Puc() => _pucLoop.Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NLua() => _nluaLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void MoonSharp() => _moon.Call(_moonLoop);
}
