using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using global::Lua;

namespace Bench.Lua;

/// <summary>
/// The binding's costlier shapes of a call, each against its cheap form in the same Lua loop of 1,000,000 calls: a
/// number property with ordinary accessors against an auto-property (read and write each time), and a method taking
/// one of 4,096 distinct strings against the same method taking one repeated string. Figures are per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class BindingSlowPathsBenchmark
{
    public const int Calls = 1_000_000, Strings = 4_096;

    [Params(LuaRuntimeKind.LuaJit, LuaRuntimeKind.Puc)]
    public LuaRuntimeKind Runtime { get; set; }

    private LuaState _lua = null!;
    private LuaFunction _auto = null!, _accessors = null!, _repeated = null!, _distinct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = LuaEngines.Ours(Runtime);
        _lua.DoString($"strings = {{}} for i = 1, {Strings} do strings[i] = 'item-' .. i end");
        _auto = Loop($"local t = target for i = 1, {Calls} do t.Value = t.Value + 1 end");
        _accessors = Loop($"local t = target for i = 1, {Calls} do t.Level = t.Level + 1 end");
        _repeated = Loop($"local t, n, s = target, 0, 'item-1' for i = 1, {Calls} do n = n + t:Length(s) end");
        _distinct = Loop($"local t, n, strings = target, 0, strings for i = 1, {Calls} do n = n + t:Length(strings[i % {Strings} + 1]) end");
    }

    private LuaFunction Loop(string body) => (LuaFunction)_lua.DoString("return function() " + body + " end")[0]!;

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [BenchmarkCategory("property"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void Auto_property() => _auto.Invoke();

    [BenchmarkCategory("property"), Benchmark(OperationsPerInvoke = Calls)]
    public void Ordinary_accessors() => _accessors.Invoke();

    [BenchmarkCategory("string"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void Repeated_string() => _repeated.Invoke();

    [BenchmarkCategory("string"), Benchmark(OperationsPerInvoke = Calls)]
    public void Distinct_strings() => _distinct.Invoke();
}
