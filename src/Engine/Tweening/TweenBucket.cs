using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The running tweens of one property and one curve, stepped in one tight loop with the curve chosen once for all of
/// them. A tween that would start, end, wait or stop this frame leaves the bucket for the runner's full step.
/// </summary>
internal sealed class TweenBucket(Ease ease)
{
    private readonly List<Tween> _tweens = [];

    public int Count => _tweens.Count;

    public void Add(Tween tween) => _tweens.Add(tween);

    public void KillAll()
    {
        foreach (var t in _tweens) t.Kill();
    }

    /// <summary>One frame of every tween here; the ones that need the full step move to <paramref name="leaving"/>.</summary>
    public void Step(float delta, List<Tween> leaving)
    {
        switch (ease)
        {
            case Ease.Linear: Step<Curves.Linear>(delta, leaving); break;
            case Ease.InQuad: Step<Curves.InQuad>(delta, leaving); break;
            case Ease.OutQuad: Step<Curves.OutQuad>(delta, leaving); break;
            case Ease.InOutQuad: Step<Curves.InOutQuad>(delta, leaving); break;
            case Ease.InCubic: Step<Curves.InCubic>(delta, leaving); break;
            case Ease.OutCubic: Step<Curves.OutCubic>(delta, leaving); break;
            case Ease.InOutCubic: Step<Curves.InOutCubic>(delta, leaving); break;
            case Ease.InSine: Step<Curves.InSine>(delta, leaving); break;
            case Ease.OutSine: Step<Curves.OutSine>(delta, leaving); break;
            case Ease.InOutSine: Step<Curves.InOutSine>(delta, leaving); break;
            case Ease.InExpo: Step<Curves.InExpo>(delta, leaving); break;
            case Ease.OutExpo: Step<Curves.OutExpo>(delta, leaving); break;
            case Ease.InBack: Step<Curves.InBack>(delta, leaving); break;
            case Ease.OutBack: Step<Curves.OutBack>(delta, leaving); break;
            case Ease.OutBounce: Step<Curves.OutBounce>(delta, leaving); break;
            default: Step<Curves.OutElastic>(delta, leaving); break;
        }
    }

    private void Step<TCurve>(float delta, List<Tween> leaving) where TCurve : struct, ICurve
    {
        var tweens = CollectionsMarshal.AsSpan(_tweens);
        var kept = 0;
        for (var i = 0; i < tweens.Length; i++)
        {
            var tween = tweens[i];
            if (!tween.StepRunning<TCurve>(delta, ease))
            {
                leaving.Add(tween);
                continue;
            }
            // Written back only once one has left: a reference store costs a write barrier.
            if (kept != i) tweens[kept] = tween;
            kept++;
        }
        if (kept < tweens.Length) _tweens.RemoveRange(kept, tweens.Length - kept);
    }
}
