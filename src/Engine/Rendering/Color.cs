/*
 * Holds a colour as four floats, with arithmetic, blending and parsing from text. Nothing here
 * clamps the channels, so sums and products can leave 0..1 until the colour is converted. Parsing
 * takes either hex digits, which pass through Rgba32, or a fixed list of names.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour with float channels in 0..1 (straight alpha).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>
    /// Limits t to 0..1, so the result never goes past either end; alpha is blended like the other
    /// channels.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static implicit operator Rgba32(Color c) => Rgba32.FromColor(c);

    /// <summary>Parses a colour name ("red") or "#rgb", "#rrggbb", "#rrggbbaa".</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // Callers that ignore a false result still get white.
        color = White;
        if (text.Length > 0 && text[0] == '#')
        {
            var hex = text[1..].ToString();
            // Each short digit is doubled: "f80" becomes "ff8800".
            if (hex.Length == 3)
                hex = new string([hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]]);
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                return false;
            // Six digits carry no alpha, so the value moves up a byte and gets FF: 0xFF8800
            // becomes 0xFF8800FF, and both lengths then unpack alike.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Rgba32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v).ToColor();
            return true;
        }
        // Names ignore case. Some differ from the static fields: "green" is half-bright while
        // "lime" gives Green, and "yellow" is (1, 1, 0), not Yellow.
        Color? named = text.ToString().ToLowerInvariant() switch
        {
            "white" => White, "black" => Black, "red" => Red, "green" => new Color(0, 0.5f, 0), "lime" => Green,
            "blue" => Blue, "yellow" => new Color(1, 1, 0), "cyan" or "aqua" => new Color(0, 1, 1),
            "magenta" or "fuchsia" => new Color(1, 0, 1), "grey" or "gray" => Gray, "orange" => new Color(1, 0.647f, 0),
            "purple" => new Color(0.5f, 0, 0.5f), "brown" => new Color(0.647f, 0.165f, 0.165f), "clear" => Clear,
            _ => null,
        };
        if (named is null) return false;
        color = named.Value;
        return true;
    }
}
