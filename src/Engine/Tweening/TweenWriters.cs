using System.Numerics;

namespace Engine;

/// <summary>How a bucket checks and writes one property, as a struct type so that its loop compiles with the write inlined.</summary>
internal interface ITweenWriter
{
    static abstract bool Alive(ref TweenSlot slot, Tween?[] handles, int i);

    /// <summary>Writes the value <paramref name="eased"/> of the way from its start to its end.</summary>
    static abstract void Write(ref TweenSlot slot, Tween?[] handles, int i, float eased);
}

internal static class TweenWriters
{
    private static bool TransformAlive(ref TweenSlot slot) => !slot.Transform!.IsDestroyed;

    internal readonly struct Position : ITweenWriter
    {
        public static bool Alive(ref TweenSlot slot, Tween?[] handles, int i) => TransformAlive(ref slot);

        public static void Write(ref TweenSlot slot, Tween?[] handles, int i, float eased) => slot.Transform!.Position = Vector3.Lerp(slot.From, slot.To, eased);
    }

    internal readonly struct LocalPosition : ITweenWriter
    {
        public static bool Alive(ref TweenSlot slot, Tween?[] handles, int i) => TransformAlive(ref slot);

        public static void Write(ref TweenSlot slot, Tween?[] handles, int i, float eased) => slot.Transform!.LocalPosition = Vector3.Lerp(slot.From, slot.To, eased);
    }

    internal readonly struct LocalScale : ITweenWriter
    {
        public static bool Alive(ref TweenSlot slot, Tween?[] handles, int i) => TransformAlive(ref slot);

        public static void Write(ref TweenSlot slot, Tween?[] handles, int i, float eased) => slot.Transform!.LocalScale = Vector3.Lerp(slot.From, slot.To, eased);
    }

    internal readonly struct LocalEulerAngles : ITweenWriter
    {
        public static bool Alive(ref TweenSlot slot, Tween?[] handles, int i) => TransformAlive(ref slot);

        public static void Write(ref TweenSlot slot, Tween?[] handles, int i, float eased) => slot.Transform!.LocalEulerAngles = Vector3.Lerp(slot.From, slot.To, eased);
    }

    /// <summary>Alpha and colour, on a graphic or a sprite renderer: through the tween itself.</summary>
    internal readonly struct Other : ITweenWriter
    {
        public static bool Alive(ref TweenSlot slot, Tween?[] handles, int i) => handles[i]!.TargetAlive();

        public static void Write(ref TweenSlot slot, Tween?[] handles, int i, float eased) => handles[i]!.WriteEased(eased);
    }
}
