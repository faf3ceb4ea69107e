using BenchmarkDotNet.Attributes;
using Engine;
using morvik;

namespace Bench.Scaling;

/// <summary>
/// A timer manager given Count timers, then one tick over them, then all removed and one more tick that drops them;
/// against that, the same with every other timer removed before the first tick.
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

    private TimerManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        var target = new Target();
        _timers = [.. Enumerable.Range(0, Count).Select(i => new TimerInfo("t", target))];
        _manager = new TimerManager();
    }

    [Benchmark(Baseline = true)]
    public void AddThenTick() => Run(removeHalf: false);

    [Benchmark]
    public void AddRemoveHalfThenTick() => Run(removeHalf: true);

    private void Run(bool removeHalf)
    {
        foreach (var t in _timers) _manager.AddTimerEvent(t);
        if (removeHalf)
            for (var i = 0; i < _timers.Length; i += 2) _manager.RemoveTimerEvent(_timers[i]);
        _manager.Run();
        foreach (var t in _timers) _manager.RemoveTimerEvent(t);
        _manager.Run();
        foreach (var t in _timers) t.delete = false;
    }
}
