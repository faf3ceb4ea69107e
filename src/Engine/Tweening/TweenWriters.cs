using System.Numerics;

namespace Engine;

/// <summary>How a bucket checks and writes one property, as a struct type so that its loop compiles with the write inlined.</summary>
internal interface ITweenWriter
{
    static abstract bool Alive(ref TweenSlot slot, Tween?[] handles, int i);

    static abstract void Write(ref TweenSlot slot, Tween?[] handles, int i, Vector4 value);
}

internal static class TweenWriters
{
    private static bool TransformAlive(ref TweenSlot slot) => !slot.Transform!.IsDestroyed;

    internal readonly struct Position : ITweenWriter
    {
        public static bool Alive(ref TweenSlot slot, Tween?[] handles, int i) => TransformAlive(ref slot);

        public static void Write(ref TweenSlot slot, Tween?[] handles, int i, Vector4 value) => slot.Transform!.Position = value.AsVector3();
    }

    internal readonly struct LocalPosition : ITweenWriter
    {
        public static bool Alive(ref TweenSlot slot, Tween?[] handles, int i) => TransformAlive(ref slot);

        public static void Write(ref TweenSlot slot, Tween?[] handles, int i, Vector4 value) => slot.Transform!.LocalPosition = value.AsVector3();
    }

    internal readonly struct LocalScale : ITweenWriter
    {
        public static bool Alive(ref TweenSlot slot, Tween?[] handles, int i) => TransformAlive(ref slot);

        public static void Write(ref TweenSlot slot, Tween?[] handles, int i, Vector4 value) => slot.Transform!.LocalScale = value.AsVector3();
    }

    internal readonly struct LocalEulerAngles : ITweenWriter
    {
        public static bool Alive(ref TweenSlot slot, Tween?[] handles, int i) => TransformAlive(ref slot);

        public static void Write(ref TweenSlot slot, Tween?[] handles, int i, Vector4 value) => slot.Transform!.LocalEulerAngles = value.AsVector3();
    }

    /// <summary>Alpha and colour, on a graphic or a sprite renderer: through the tween itself.</summary>
    internal readonly struct Other : ITweenWriter
    {
        public static bool Alive(ref TweenSlot slot, Tween?[] handles, int i) => handles[i]!.TargetAlive();

        public static void Write(ref TweenSlot slot, Tween?[] handles, int i, Vector4 value) => handles[i]!.Write(value);
    }
}
