using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Loop;

/// <summary>One frame of 10,000 components with a per-frame callback, against a raw loop calling each component's callback through a delegate.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private const int Count = 10_000;
    private HeadlessHost _host = null!;
    private Action[] _delegates = null!;

    private sealed class Ticker : Component
    {
        protected override void OnUpdate() => Tick();

        public long Ticks;

        // Touches the component's own state, as every real per-frame callback does.
        public void Tick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var tickers = new Ticker[Count];
        for (var i = 0; i < Count; i++) tickers[i] = new GameObject("t").AddComponent<Ticker>();
        _host.Step();
        _delegates = new Action[Count];
        for (var i = 0; i < Count; i++) _delegates[i] = tickers[i].Tick;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void RawDelegateLoop()
    {
        var d = _delegates;
        for (var i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark]
    public void EngineFrame() => _host.Step();
}
