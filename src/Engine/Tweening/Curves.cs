/*
 * Maps a tween's progress t to an eased fraction that runs from 0 at t = 0 to 1 at t = 1, apart
 * from rounding. The curves are empty structs used only as type arguments, so generic code calls
 * Evaluate on the type and needs no instance. Input is not clamped in general; callers should
 * expect results outside 0..1 from the Back and Elastic curves.
 */
namespace Engine;

/// <summary>One easing curve as a type, so that a loop over tweens of one curve compiles with the curve inlined.</summary>
internal interface ICurve
{
    static abstract float Evaluate(float t);
}

internal static class Curves
{
    /// <summary>
    /// Sets how far the Back curves overshoot. The cubic weight is one more than the quadratic, so
    /// InBack still ends at 1; at t = 0.5 InBack gives about -0.088 and OutBack about 1.088.
    /// </summary>
    private const float Back = 1.70158f;

    internal readonly struct Linear : ICurve { public static float Evaluate(float t) => t; }
    internal readonly struct InQuad : ICurve { public static float Evaluate(float t) => t * t; }
    internal readonly struct OutQuad : ICurve { public static float Evaluate(float t) => t * (2 - t); }
    /// <summary>
    /// Both halves give 0.5 at t = 0.5, so the curve has no jump there.
    /// </summary>
    internal readonly struct InOutQuad : ICurve { public static float Evaluate(float t) => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t); }
    internal readonly struct InCubic : ICurve { public static float Evaluate(float t) => t * t * t; }
    internal readonly struct OutCubic : ICurve { public static float Evaluate(float t) => 1 - Cube(1 - t); }
    internal readonly struct InOutCubic : ICurve { public static float Evaluate(float t) => t < 0.5f ? 4 * t * t * t : 1 - 4 * Cube(1 - t); }
    internal readonly struct InSine : ICurve { public static float Evaluate(float t) => 1 - MathF.Cos(t * MathF.PI / 2); }
    internal readonly struct OutSine : ICurve { public static float Evaluate(float t) => MathF.Sin(t * MathF.PI / 2); }
    internal readonly struct InOutSine : ICurve { public static float Evaluate(float t) => (1 - MathF.Cos(t * MathF.PI)) / 2; }
    /// <summary>
    /// The power alone would give about 0.001 at t = 0, so the start is pinned to 0.
    /// </summary>
    internal readonly struct InExpo : ICurve { public static float Evaluate(float t) => t <= 0 ? 0 : MathF.Pow(2, 10 * (t - 1)); }
    internal readonly struct OutExpo : ICurve { public static float Evaluate(float t) => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t); }
    internal readonly struct InBack : ICurve { public static float Evaluate(float t) => t * t * ((Back + 1) * t - Back); }
    internal readonly struct OutBack : ICurve { public static float Evaluate(float t) => 1 + (Back + 1) * Cube(t - 1) + Back * (t - 1) * (t - 1); }
    internal readonly struct OutElastic : ICurve
    {
        /// <summary>
        /// Without the end case, t = 1 would give about 1.0005.
        /// </summary>
        public static float Evaluate(float t) => t is <= 0 or >= 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
    }

    internal readonly struct OutBounce : ICurve
    {
        public static float Evaluate(float t)
        {
            // n equals d squared, so the first arc reaches exactly 1 at t = 1 / d. Each later arc
            // is centred by the subtraction and lifted so that it also peaks at 1: the second
            // spans 0.5 / d either side of its centre, giving 0.25 + 0.75. The assignment runs
            // before the last factor is read, so the shifted t is squared.
            const float n = 7.5625f, d = 2.75f;
            if (t < 1 / d) return n * t * t;
            if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
            if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
            return n * (t -= 2.625f / d) * t + 0.984375f;
        }
    }

    private static float Cube(float x) => x * x * x;
}
