using System.Text.RegularExpressions;

namespace Vorlane;

/// <summary>String checks and digests of the SDK. No engine dependency (the platform sandbox shares this file).</summary>
public static partial class StringCategory
{
    public static readonly char[] padding = ['='];

    [GeneratedRegex(@"^[a-zA-Z0-9\+/]*={0,3}$")]
    private static partial Regex Base64Pattern();

    /// <summary>True for trimmed text whose length is a multiple of 4 and that uses only the standard Base64 alphabet.</summary>
    public static bool IsBase64String(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        s = s.Trim();
        return s.Length % 4 == 0 && Base64Pattern().IsMatch(s);
    }

    /// <summary>MD5 hex of the UTF-8 bytes; null or empty text comes back unchanged.</summary>
    public static string? MD5(string? source) => string.IsNullOrEmpty(source) ? source : AesPayload.Md5Hex(source);

    /// <summary>Standard Base64 re-encoded in the URL-safe form without padding; throws on text that is not Base64.</summary>
    public static string URLSafe(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToBase64String(Convert.FromBase64String(text)).TrimEnd(padding).Replace('+', '-').Replace('/', '_');
    }

    /// <summary>Inverse of <see cref="URLSafe"/>: the standard Base64 text (with padding) of a URL-safe text.</summary>
    public static string FromURLSafe(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return (s.Length % 4) switch { 2 => s + "==", 3 => s + "=", _ => s };
    }
}
