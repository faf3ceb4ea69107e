/*
 * Gives a colour for a time from two independent key lists, one for colour and one for alpha. The
 * constructor and SetKeys store sorted, non-empty copies, and Evaluate relies on both properties
 * when it runs Interpolate once per list.
 */
namespace Engine;

/// <summary>A colour ramp: colour keys and alpha keys at times 0..1, interpolated linearly; times outside the keys take the end keys.</summary>
public sealed class ColorRamp
{
    public readonly record struct ColorKey(float Time, Color Color);
    public readonly record struct AlphaKey(float Time, float Alpha);

    private ColorKey[] _colors;
    private AlphaKey[] _alphas;

    public ColorRamp(ColorKey[] colors, AlphaKey[]? alphas = null)
    {
        if (colors.Length == 0) throw new ArgumentException("a colour ramp needs at least one colour key", nameof(colors));
        // Sorting into a new array leaves the caller's array untouched; keys with equal times keep
        // their given order.
        _colors = [.. colors.OrderBy(k => k.Time)];
        _alphas = alphas is { Length: > 0 } ? [.. alphas.OrderBy(k => k.Time)] : [new AlphaKey(0, 1), new AlphaKey(1, 1)];
    }

    /// <summary>From one colour at 0 to another at 1, fully opaque.</summary>
    public static ColorRamp Between(Color start, Color end) => new([new ColorKey(0, start), new ColorKey(1, end)]);

    public IReadOnlyList<ColorKey> ColorKeys => _colors;
    public IReadOnlyList<AlphaKey> AlphaKeys => _alphas;

    public void SetKeys(ColorKey[] colors, AlphaKey[] alphas)
    {
        if (colors.Length == 0 || alphas.Length == 0) throw new ArgumentException("a colour ramp needs colour and alpha keys");
        _colors = [.. colors.OrderBy(k => k.Time)];
        _alphas = [.. alphas.OrderBy(k => k.Time)];
    }

    public Color Evaluate(float t)
    {
        var c = Interpolate(_colors, t, static k => k.Time, static (a, b, f) => Color.Lerp(a.Color, b.Color, f), static k => k.Color);
        var a = Interpolate(_alphas, t, static k => k.Time, static (x, y, f) => x.Alpha + (y.Alpha - x.Alpha) * f, static k => k.Alpha);
        // The alpha list decides the final alpha; any alpha inside a colour key is overwritten.
        return c with { A = a };
    }

    private static TValue Interpolate<TKey, TValue>(TKey[] keys, float t, Func<TKey, float> time, Func<TKey, TKey, float, TValue> lerp, Func<TKey, TValue> value)
    {
        // NaN fails every comparison, so it is sent to the first key explicitly.
        if (float.IsNaN(t) || t <= time(keys[0])) return value(keys[0]);
        for (var i = 1; i < keys.Length; i++)
        {
            // Stops at the first key not before t. With keys at 0, 0.5 and 1, t = 0.75 stops at i
            // = 2 and blends by 0.25 / 0.5 = 0.5.
            if (t > time(keys[i])) continue;
            var span = time(keys[i]) - time(keys[i - 1]);
            return lerp(keys[i - 1], keys[i], span <= 0 ? 1 : (t - time(keys[i - 1])) / span);
        }
        return value(keys[^1]);
    }
}
