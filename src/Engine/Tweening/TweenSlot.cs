using System.Numerics;

namespace Engine;

/// <summary>What a bucket steps one tween by, packed so that its loop reads one dense array instead of the tweens.</summary>
internal struct TweenSlot
{
    public Transform? Transform;
    // Where a transform tween runs from and to; the others keep their values on the tween.
    public Vector3 From, To;
    // Seconds since the delay ended.
    public float Local, End, PerDuration;
    public bool Yoyo;
}
