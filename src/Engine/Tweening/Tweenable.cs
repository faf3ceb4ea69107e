namespace Engine;

/// <summary>Something a tween or sequence steps: false while running, true once finished or killed.</summary>
public abstract class Tweenable
{
    private protected Action? _onComplete;
    private protected int _loops = 1;
    private protected bool _killed;

    /// <summary>Whether it is still running (not finished, not killed).</summary>
    public bool IsPlaying { get; private protected set; } = true;

    /// <summary>Whether it ran to its end.</summary>
    public bool IsComplete { get; private protected set; }

    /// <summary>Whether a sequence owns it, so the runner does not also step it.</summary>
    internal bool Owned
    {
        get => _owned;
        set
        {
            Detach();
            _owned = value;
        }
    }

    private bool _owned;

    /// <summary>When it was made, relative to the others: completions within a frame come in this order.</summary>
    internal long Order { get; set; }

    /// <summary>Advances by <paramref name="delta"/> seconds; true when finished.</summary>
    internal abstract bool Advance(float delta);

    /// <summary>Back to the start, for a sequence that loops.</summary>
    internal abstract void Rewind();

    /// <summary>Moves to its end state at once (without its completion callback).</summary>
    internal abstract void Finish();

    /// <summary>Takes it out of any faster stepping before something changes how it runs.</summary>
    private protected virtual void Detach() { }

    /// <summary>Stops it; with <paramref name="complete"/> it first jumps to its end and calls its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        Detach();
        if (complete) Finish();
        _killed = true;
        IsPlaying = false;
        if (complete) Completed();
    }

    private protected void Completed()
    {
        IsPlaying = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }
}
