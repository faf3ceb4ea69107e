/*
 * Picks the curve by enum value for the full step in Tween.Advance, which covers a tween's start,
 * its end and its steps inside a sequence, while TweenBucket calls the same curves directly in
 * between.
 */
namespace Engine;

/// <summary>The easing curves as functions of progress t in [0, 1].</summary>
public static class Easing
{
    /// <summary>
    /// A value without an arm returns t unchanged, so it runs linearly. A new ease needs an arm
    /// here and in TweenBucket.Step, whose default is OutElastic; otherwise a tween would switch
    /// curves on entering its bucket.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => Curves.Linear.Evaluate(t),
        Ease.InQuad => Curves.InQuad.Evaluate(t),
        Ease.OutQuad => Curves.OutQuad.Evaluate(t),
        Ease.InOutQuad => Curves.InOutQuad.Evaluate(t),
        Ease.InCubic => Curves.InCubic.Evaluate(t),
        Ease.OutCubic => Curves.OutCubic.Evaluate(t),
        Ease.InOutCubic => Curves.InOutCubic.Evaluate(t),
        Ease.InSine => Curves.InSine.Evaluate(t),
        Ease.OutSine => Curves.OutSine.Evaluate(t),
        Ease.InOutSine => Curves.InOutSine.Evaluate(t),
        Ease.InExpo => Curves.InExpo.Evaluate(t),
        Ease.OutExpo => Curves.OutExpo.Evaluate(t),
        Ease.InBack => Curves.InBack.Evaluate(t),
        Ease.OutBack => Curves.OutBack.Evaluate(t),
        Ease.OutBounce => Curves.OutBounce.Evaluate(t),
        Ease.OutElastic => Curves.OutElastic.Evaluate(t),
        _ => t,
    };
}
