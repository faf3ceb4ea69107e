/*
 * Measures what it costs a script event when its handlers drop out during dispatch. Setup starts a
 * LuaJIT state and defines two global Lua functions in it, and each benchmark calls one of them
 * with Count. Both functions build their owners and their event anew on every call, so that shared
 * cost sits in both figures and the difference lies in how the handlers leave.
 */
using BenchmarkDotNet.Attributes;
using global::Lua;

namespace Bench.Scaling;

/// <summary>
/// A script event with Count handlers (one function, Count owners, on LuaJIT) dispatched once in which every handler
/// removes itself by function and owner, against the same handlers dispatched once and then cleared.
/// </summary>
[Config(typeof(PerItemConfig))]
public class FrameEventRemovalBench
{
    private LuaState _lua = null!;
    private LuaFunction _kept = null!, _removed = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState(LuaRuntimeKind.LuaJit);
        LuaModules.OpenAll(_lua, morvik.LuaManager.Modules);
        _lua.Start();
        // The script uses the global Event without defining it, so the modules are opened and the
        // state started first. In bench_removed, tick is declared before it is assigned; written
        // as one "local tick = function", the body would see a nil global instead of itself.
        _lua.DoString("""
            local function owners(n)
              local t = {}
              for i = 1, n do t[i] = { ticks = 0 } end
              return t
            end
            function bench_kept(n)
              local e, all = Event.New("bench"), owners(n)
              local function tick(self) self.ticks = self.ticks + 1 end
              for i = 1, n do e:Add(tick, all[i]) end
              e:Dispatch()
              e:Clear()
            end
            function bench_removed(n)
              local e, all = Event.New("bench"), owners(n)
              local tick
              tick = function(self) self.ticks = self.ticks + 1 e:Remove(tick, self) end
              for i = 1, n do e:Add(tick, all[i]) end
              e:Dispatch()
              assert(e:Count() == 0)
            end
            """);
        _kept = (LuaFunction)_lua.GetValue("bench_kept")!;
        _removed = (LuaFunction)_lua.GetValue("bench_removed")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public void DispatchThenClear() => _kept.Call((double)Count);

    [Benchmark]
    public void HandlersRemoveThemselves() => _removed.Call((double)Count);
}
