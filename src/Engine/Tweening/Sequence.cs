namespace Engine;

/// <summary>Tweens and pauses played one after another; it can loop (each cycle from the start) and has its own completion callback.</summary>
public sealed class Sequence : Tweenable
{
    private readonly List<Tweenable?> _steps = [];
    private readonly List<float> _intervals = [];
    private int _current, _cycle;
    private float _waited;

    private Sequence() => TweenRunner.Add(this);

    /// <summary>A new, empty sequence; it starts with the next frame.</summary>
    public static Sequence Create() => new();

    /// <summary>Plays <paramref name="tween"/> after the steps before it; the sequence now steps it.</summary>
    public Sequence Append(Tweenable tween)
    {
        tween.Owned = true;
        _steps.Add(tween);
        _intervals.Add(0);
        return this;
    }

    /// <summary>A pause of <paramref name="seconds"/> after the steps before it.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _steps.Add(null);
        _intervals.Add(Math.Max(0f, seconds));
        return this;
    }

    public Sequence SetLoops(int count)
    {
        _loops = count < 0 ? -1 : Math.Max(1, count);
        return this;
    }

    public Sequence OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    internal override bool Advance(float delta)
    {
        if (_killed) return true;
        while (_current < _steps.Count)
        {
            var step = _steps[_current];
            if (step is null)
            {
                _waited += delta;
                if (_waited < _intervals[_current]) return false;
                delta = _waited - _intervals[_current];
                _waited = 0;
            }
            else
            {
                if (!step.Advance(delta)) return false;
                delta = 0;
            }
            _current++;
        }
        if (_loops < 0 || ++_cycle < _loops)
        {
            _current = 0;
            for (var i = _steps.Count - 1; i >= 0; i--) _steps[i]?.Rewind();
            return false;
        }
        Completed();
        return true;
    }

    internal override void Rewind()
    {
        _current = 0;
        _waited = 0;
        _cycle = 0;
        IsPlaying = true;
        IsComplete = false;
        for (var i = _steps.Count - 1; i >= 0; i--) _steps[i]?.Rewind();
    }

    internal override void Finish()
    {
        foreach (var step in _steps) step?.Finish();
    }
}
