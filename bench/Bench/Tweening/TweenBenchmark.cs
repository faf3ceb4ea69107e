/*
 * Measures the cost of advancing many looping tweens through the engine's runner against doing the
 * same arithmetic by hand. Setup builds one set of transforms and starts a tween on each. Both
 * benchmarks then move those transforms on by a fixed 1/60 s per call, so simulated time carries
 * over from one invocation to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Tweening;

/// <summary>
/// One frame of 10,000 running tweens (looping moves of 10,000 objects), against a plain loop that computes the same
/// easing into the same transforms. Figures are per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    public const int Tweens = 10_000;
    private const float Frame = 1f / 60f, Duration = 1f;

    private HeadlessHost _host = null!;
    private Transform[] _targets = null!;
    private TweenRunner _runner = null!;
    private float[] _elapsed = null!;
    private Vector3[] _to = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _targets = new Transform[Tweens];
        _elapsed = new float[Tweens];
        _to = new Vector3[Tweens];
        for (var i = 0; i < Tweens; i++)
        {
            _targets[i] = new GameObject("o" + i).Transform;
            _to[i] = new Vector3(i, 1, 0);
            Tween.LocalMove(_targets[i], _to[i], Duration).SetLoops(-1, LoopType.Yoyo);
        }
        // Looked up once the tweens exist; with no object of this name, setup fails here with a
        // NullReferenceException.
        _runner = GameObject.Find("Tweens")!.GetComponent<TweenRunner>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void Plain_loop()
    {
        for (var i = 0; i < _targets.Length; i++)
        {
            var elapsed = _elapsed[i] += Frame;
            // The parity of the cycle gives the direction: at elapsed 1.25 the cycle is 1 and the
            // phase 0.25, flipped to 0.75 on the way back.
            var cycle = (int)(elapsed / Duration);
            var phase = (elapsed - cycle * Duration) / Duration;
            if ((cycle & 1) == 1) phase = 1 - phase;
            _targets[i].LocalPosition = Vector3.Lerp(Vector3.Zero, _to[i], Easing.Evaluate(Ease.OutQuad, phase));
        }
    }

    [Benchmark]
    public void Running_tweens() => _runner.Step(Frame);
}
