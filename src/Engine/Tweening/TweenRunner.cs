using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Steps every running tween once a frame. Tweens in the middle of their cycles are stepped first, grouped by property
/// and curve (<see cref="TweenBucket"/>); everything else (delays, starts, ends, kills, sequences) then takes the full
/// step in the order it was made, so completion callbacks keep that order. Lists are compacted in place, so a frame
/// allocates nothing however many tweens run. Lives on a persistent hidden object made with the first tween.
/// </summary>
public sealed class TweenRunner : Component
{
    private sealed class State { public TweenRunner? Current; }
    private static ref TweenRunner? _current => ref EngineContext.Current.Get<State>().Current;
    private static readonly Comparison<Tween> ByOrder = static (a, b) => a.Order.CompareTo(b.Order);

    // Everything not in a bucket, in the order it was made.
    private List<Tweenable> _running = [];
    private List<Tweenable> _merged = [];
    private readonly List<Tweenable> _added = [];
    private readonly List<Tween> _leaving = [];
    private readonly TweenBucket?[] _bucketOf = new TweenBucket?[(int)TweenProperty.Color + 1 << 5];
    private readonly List<TweenBucket> _buckets = [];
    private long _made;
    private bool _stepping;

    /// <summary>How many tweens and sequences are running.</summary>
    public static int Count => EngineObject.IsAlive(_current) ? _current!.Counted : 0;

    private int Counted
    {
        get
        {
            var n = _running.Count + _added.Count + _leaving.Count;
            foreach (var b in _buckets) n += b.Count;
            return n;
        }
    }

    internal static void Add(Tweenable tween)
    {
        if (!EngineObject.IsAlive(_current))
        {
            var host = new GameObject("Tweens");
            host.MarkPersistent();
            _current = host.AddComponent<TweenRunner>();
        }
        var runner = _current!;
        tween.Order = runner._made++;
        if (runner._stepping) runner._added.Add(tween);
        else runner._running.Add(tween);
    }

    /// <summary>Kills every running tween and sequence.</summary>
    public static void KillAll()
    {
        if (!EngineObject.IsAlive(_current)) return;
        foreach (var t in _current!._running) t.Kill();
        foreach (var t in _current._added) t.Kill();
        foreach (var t in _current._leaving) t.Kill();
        foreach (var b in _current._buckets) b.KillAll();
    }

    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame of every tween.</summary>
    public void Step(float delta)
    {
        _stepping = true;
        try
        {
            foreach (var bucket in _buckets) bucket.Step(delta);
            if (_leaving.Count > 0) MergeLeaving();
            StepRest(delta);
        }
        finally
        {
            _stepping = false;
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    // The full step of everything outside the buckets; what is still running and started moves into its bucket.
    private void StepRest(float delta)
    {
        int i = 0, kept = 0;
        try
        {
            var running = CollectionsMarshal.AsSpan(_running);
            for (; i < running.Length; i++)
            {
                var tween = running[i];
                // A tween a sequence took over is stepped by that sequence only.
                if (tween.Owned) continue;
                if (tween is Tween t)
                {
                    if (t.Advance(delta)) continue;
                    if (t.Bucketable)
                    {
                        BucketOf(t).Add(t);
                        continue;
                    }
                }
                else if (tween.Advance(delta)) continue;
                // Written back only once one has left: a reference store costs a write barrier.
                if (kept != i) running[kept] = tween;
                kept++;
            }
        }
        finally
        {
            // A throwing completion callback ends only its own tween: the ones after it stay.
            for (var j = i + 1; j < _running.Count; j++) _running[kept++] = _running[j];
            _running.RemoveRange(kept, _running.Count - kept);
        }
    }

    // Puts the tweens that left their buckets back among the rest, in the order they were made.
    private void MergeLeaving()
    {
        _leaving.Sort(ByOrder);
        _merged.Clear();
        int a = 0, b = 0;
        while (a < _running.Count && b < _leaving.Count)
            _merged.Add(_running[a].Order < _leaving[b].Order ? _running[a++] : _leaving[b++]);
        for (; a < _running.Count; a++) _merged.Add(_running[a]);
        for (; b < _leaving.Count; b++) _merged.Add(_leaving[b]);
        _leaving.Clear();
        (_running, _merged) = (_merged, _running);
        _merged.Clear();
    }

    private TweenBucket BucketOf(Tween tween)
    {
        ref var bucket = ref _bucketOf[(int)tween.Property << 5 | (int)tween.Ease];
        if (bucket is null)
        {
            bucket = new TweenBucket(tween.Property, tween.Ease, _leaving);
            _buckets.Add(bucket);
        }
        return bucket;
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }
}
