namespace Engine;

/// <summary>
/// The running tweens of one property and one curve, stepped in one tight loop over their packed state with the curve
/// and the write chosen once for all of them. A tween that would end, wait or stop this frame, or that is changed or
/// killed, leaves the bucket for the runner's full step.
/// </summary>
internal sealed class TweenBucket(TweenProperty property, Ease ease, List<Tween> leaving)
{
    private TweenSlot[] _slots = new TweenSlot[16];
    private Tween?[] _handles = new Tween?[16];
    private int _count, _live;

    public int Count => _live;

    public void Add(Tween tween)
    {
        if (_count == _slots.Length)
        {
            Array.Resize(ref _slots, _count * 2);
            Array.Resize(ref _handles, _count * 2);
        }
        _slots[_count] = tween.ToSlot();
        _handles[_count] = tween;
        tween.Entered(this, _count);
        _count++;
        _live++;
    }

    /// <summary>Hands <paramref name="tween"/> back to the runner's full step; its slot is dropped with the next frame.</summary>
    public void Remove(Tween tween)
    {
        ref var slot = ref _slots[tween.Slot];
        tween.Left(slot.Local);
        slot.End = float.NegativeInfinity;
        _handles[tween.Slot] = null;
        _live--;
        leaving.Add(tween);
    }

    public void KillAll()
    {
        for (var i = 0; i < _count; i++) _handles[i]?.Kill();
    }

    /// <summary>One frame of every tween here.</summary>
    public void Step(float delta)
    {
        switch (ease)
        {
            case Ease.Linear: Step<Curves.Linear>(delta); break;
            case Ease.InQuad: Step<Curves.InQuad>(delta); break;
            case Ease.OutQuad: Step<Curves.OutQuad>(delta); break;
            case Ease.InOutQuad: Step<Curves.InOutQuad>(delta); break;
            case Ease.InCubic: Step<Curves.InCubic>(delta); break;
            case Ease.OutCubic: Step<Curves.OutCubic>(delta); break;
            case Ease.InOutCubic: Step<Curves.InOutCubic>(delta); break;
            case Ease.InSine: Step<Curves.InSine>(delta); break;
            case Ease.OutSine: Step<Curves.OutSine>(delta); break;
            case Ease.InOutSine: Step<Curves.InOutSine>(delta); break;
            case Ease.InExpo: Step<Curves.InExpo>(delta); break;
            case Ease.OutExpo: Step<Curves.OutExpo>(delta); break;
            case Ease.InBack: Step<Curves.InBack>(delta); break;
            case Ease.OutBack: Step<Curves.OutBack>(delta); break;
            case Ease.OutBounce: Step<Curves.OutBounce>(delta); break;
            default: Step<Curves.OutElastic>(delta); break;
        }
    }

    private void Step<TCurve>(float delta) where TCurve : struct, ICurve
    {
        switch (property)
        {
            case TweenProperty.Position: Step<TCurve, TweenWriters.Position>(delta); break;
            case TweenProperty.LocalPosition: Step<TCurve, TweenWriters.LocalPosition>(delta); break;
            case TweenProperty.LocalScale: Step<TCurve, TweenWriters.LocalScale>(delta); break;
            case TweenProperty.LocalEulerAngles: Step<TCurve, TweenWriters.LocalEulerAngles>(delta); break;
            default: Step<TCurve, TweenWriters.Other>(delta); break;
        }
    }

    private void Step<TCurve, TWriter>(float delta) where TCurve : struct, ICurve where TWriter : struct, ITweenWriter
    {
        var slots = _slots;
        var handles = _handles;
        var count = _count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            ref var slot = ref slots[i];
            var local = slot.Local + delta;
            // The same test and arithmetic as the tween's own full step, which takes over at the edges.
            if (!(local >= 0 && local < slot.End) || !TWriter.Alive(ref slot, handles, i))
            {
                Leave(i);
                continue;
            }
            slot.Local = local;
            var cycles = local * slot.PerDuration;
            var cycle = (int)cycles;
            var phase = cycles - cycle;
            if (slot.Yoyo && (cycle & 1) == 1) phase = 1 - phase;
            TWriter.Write(ref slot, handles, i, TCurve.Evaluate(phase));
            if (kept != i) Move(i, kept);
            kept++;
        }
        if (kept == count) return;
        Array.Clear(slots, kept, count - kept);
        Array.Clear(handles, kept, count - kept);
        _count = kept;
    }

    private void Leave(int i)
    {
        var tween = _handles[i];
        if (tween is null) return;
        tween.Left(_slots[i].Local);
        _live--;
        leaving.Add(tween);
    }

    private void Move(int from, int to)
    {
        _slots[to] = _slots[from];
        var tween = _handles[to] = _handles[from]!;
        tween.Entered(this, to);
    }
}
