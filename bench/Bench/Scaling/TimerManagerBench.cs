using BenchmarkDotNet.Attributes;
using Engine;
using morvik;

namespace Bench.Scaling;

/// <summary>
/// A fresh timer manager given Count timers, then one tick over them; against that, the same with every other
/// timer removed before the tick (which drops them).
/// </summary>
[Config(typeof(PerItemConfig))]
public class TimerManagerBench
{
    private TimerInfo[] _timers = [];

    [Params(1_000, 10_000, 100_000)]
    public int Count { get; set; }

    private sealed class Target : Component, ITimerBehaviour
    {
        public int Ticks;
        public void TimerUpdate() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        var target = new Target();
        _timers = [.. Enumerable.Range(0, Count).Select(i => new TimerInfo("t", target))];
    }

    [Benchmark(Baseline = true)]
    public void AddThenTick() => Fill().Run();

    [Benchmark]
    public void AddRemoveHalfThenTick()
    {
        var manager = Fill();
        for (var i = 0; i < _timers.Length; i += 2) manager.RemoveTimerEvent(_timers[i]);
        manager.Run();
    }

    private TimerManager Fill()
    {
        var manager = new TimerManager();
        foreach (var t in _timers)
        {
            t.delete = false;
            manager.AddTimerEvent(t);
        }
        return manager;
    }
}
