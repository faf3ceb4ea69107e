/*
 * Converts between 64-bit integers and the two forms in which Lua code can hold them: doubles and
 * text. TryFromDouble and TryParse serve the way in and report failure by returning false, leaving
 * the error message to the caller. The Text overloads serve the way out, with IsExact and
 * FitsDouble telling whether a double would hold the value without loss.
 */
using System.Globalization;

namespace Lua.Modules.Pb;

/// <summary>Integer values from Lua numbers or from "#"-prefixed text (decimal or 0x hex), and back.</summary>
internal static class PbNumbers
{
    private const double TwoTo53 = 9007199254740992.0;

    /// <summary>
    /// Accepts surrounding spaces, then an optional "#", a sign and decimal or 0x digits: " #0x10 "
    /// gives 16.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out long signed, out ulong unsigned, out bool negative)
    {
        signed = 0;
        unsigned = 0;
        text = text.Trim();
        if (text.StartsWith("#")) text = text[1..];
        negative = text.StartsWith("-");
        var digits = negative || text.StartsWith("+") ? text[1..] : text;
        bool ok;
        if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            ok = ulong.TryParse(digits[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out unsigned);
        else
            ok = ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out unsigned);
        if (!ok)
        {
            // Plain numeric text such as "1e3" or "12.0" goes through double like a Lua number would.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != Math.Floor(d)) return false;
            negative = d < 0;
            unsigned = (ulong)Math.Abs(d);
        }
        signed = negative ? -(long)unsigned : (long)unsigned;
        // A negative value may have a magnitude of up to 2^63, which is exactly long.MinValue.
        return !negative || unsigned <= 1UL << 63;
    }

    public static bool IsExact(long value) => value is >= -(1L << 53) and <= 1L << 53;

    /// <summary>Whole doubles in the range of a 64-bit integer (signed or unsigned).</summary>
    public static bool TryFromDouble(double d, out long signed, out ulong unsigned)
    {
        signed = 0;
        unsigned = 0;
        // NaN is caught by the first test, as it never equals itself. The lower bound -2^63 is
        // allowed, the upper bound 2^64 is not.
        if (d != Math.Floor(d) || double.IsInfinity(d) || d < -9223372036854775808.0 || d >= 18446744073709551616.0) return false;
        // From 2^63 on the value no longer fits a long, so it is converted as unsigned and its
        // bits are reused for signed.
        if (d >= 9223372036854775808.0)
        {
            unsigned = (ulong)d;
            signed = unchecked((long)unsigned);
        }
        else
        {
            signed = (long)d;
            unsigned = unchecked((ulong)signed);
        }
        return true;
    }

    /// <summary>
    /// Negative values in hex show their two's complement: -1 becomes "#0xffffffffffffffff".
    /// </summary>
    public static string Text(long value, bool hex) => hex ? "#0x" + value.ToString("x", CultureInfo.InvariantCulture) : "#" + value.ToString(CultureInfo.InvariantCulture);
    public static string Text(ulong value, bool hex) => hex ? "#0x" + value.ToString("x", CultureInfo.InvariantCulture) : "#" + value.ToString(CultureInfo.InvariantCulture);

    public static bool FitsDouble(ulong value) => value <= (ulong)TwoTo53;
}
