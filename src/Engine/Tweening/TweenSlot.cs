using System.Numerics;

namespace Engine;

/// <summary>What a bucket steps one tween by, packed so that its loop reads one dense array instead of the tweens.</summary>
internal struct TweenSlot
{
    public Transform? Transform;
    public Vector4 From, To;
    public float Elapsed, Delay, End, PerDuration;
    public bool Yoyo;
}
