namespace Engine;

/// <summary>
/// Steps every running tween once a frame, in the order they were made. The list is compacted in place, so a frame
/// allocates nothing however many tweens run. Lives on a persistent hidden object made with the first tween.
/// </summary>
public sealed class TweenRunner : Component
{
    private sealed class State { public TweenRunner? Current; }
    private static ref TweenRunner? _current => ref EngineContext.Current.Get<State>().Current;
    private readonly List<Tweenable> _running = [];
    private readonly List<Tweenable> _added = [];
    private bool _stepping;

    /// <summary>How many tweens and sequences are running.</summary>
    public static int Count => EngineObject.IsAlive(_current) ? _current!._running.Count + _current._added.Count : 0;

    internal static void Add(Tweenable tween)
    {
        if (!EngineObject.IsAlive(_current))
        {
            var host = new GameObject("Tweens");
            host.MarkPersistent();
            _current = host.AddComponent<TweenRunner>();
        }
        if (_current!._stepping) _current._added.Add(tween);
        else _current._running.Add(tween);
    }

    /// <summary>Kills every running tween and sequence.</summary>
    public static void KillAll()
    {
        if (!EngineObject.IsAlive(_current)) return;
        foreach (var t in _current!._running) t.Kill();
        foreach (var t in _current._added) t.Kill();
    }

    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame of every tween.</summary>
    public void Step(float delta)
    {
        _stepping = true;
        int i = 0, kept = 0;
        try
        {
            var running = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_running);
            for (; i < running.Length; i++)
            {
                var tween = running[i];
                // A tween a sequence took over is stepped by that sequence only.
                // The common kind is called directly, without a virtual call.
                if (tween.Owned || (tween is Tween t ? t.Advance(delta) : tween.Advance(delta))) continue;
                // Written back only once one has finished: a reference store costs a write barrier.
                if (kept != i) running[kept] = tween;
                kept++;
            }
        }
        finally
        {
            // A throwing completion callback ends only its own tween: the ones after it stay.
            for (var j = i + 1; j < _running.Count; j++) _running[kept++] = _running[j];
            _running.RemoveRange(kept, _running.Count - kept);
            _stepping = false;
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }
}
