/*
 * Compares the cost of moving transforms from Lua with the same loop on tables. Setup fills two
 * global arrays in one Lua state and keeps one compiled function for each. No benchmark steps the
 * host, so frame work is not in the figures.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using global::Lua;
using morvik;

namespace Bench.Lua;

/// <summary>
/// A script moves 10,000 scene objects a step each frame through the script surface (read the position, add, write it
/// back), against LuaJIT doing the same arithmetic on plain Lua tables. Figures are per object.
/// </summary>
[MemoryDiagnoser]
public class ScriptMovesObjectsBenchmark
{
    public const int Objects = 10_000;

    private HeadlessHost _host = null!;
    private LuaState _lua = null!;
    private LuaFunction _surface = null!, _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _lua = new LuaState(LuaRuntimeKind.LuaJit, EngineLuaHost.Instance);
        ScriptSurface.Bind(_lua);
        // The raw string uses two dollar signs, so single braces stay Lua tables and only the
        // doubled ones insert the count. The array holds transforms, which keeps the transform
        // lookup out of the timed loop.
        _lua.DoString($$"""
            objects, plain = {}, {}
            for i = 1, {{Objects}} do
              objects[i] = Engine.GameObject.New("o" .. i).transform
              plain[i] = { x = 0, y = 0, z = 0 }
            end
            """);
        // Positions are not reset between invocations: x grows by 0.01 each time, as it does in
        // the plain tables.
        _surface = (LuaFunction)_lua.DoString("""
            return function()
              local objects = objects
              for i = 1, #objects do
                local t = objects[i]
                local p = t.localPosition
                p.x = p.x + 0.01
                t.localPosition = p
              end
            end
            """)[0]!;
        _plain = (LuaFunction)_lua.DoString("""
            return function()
              local plain = plain
              for i = 1, #plain do
                local p = plain[i]
                p.x = p.x + 0.01
              end
            end
            """)[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The Lua state goes before the host whose objects its arrays refer to.
        _lua.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Objects)]
    public void Plain_tables() => _plain.Invoke();

    [Benchmark(OperationsPerInvoke = Objects)]
    public void Through_the_surface() => _surface.Invoke();
}
