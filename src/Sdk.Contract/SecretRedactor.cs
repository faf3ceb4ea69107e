using System.Text.RegularExpressions;

namespace Vorlane;

/// <summary>Masks credentials (access tokens, the user key, push tokens) in JSON text before it is logged.</summary>
public static partial class SecretRedactor
{
    public const string Mask = "***";

    [GeneratedRegex("\"(access_token|accesstoken|uk|token|gfbtoken|Authorization)\"(\\s*):(\\s*)\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex SecretMember();

    public static string? Redact(string? json) =>
        string.IsNullOrEmpty(json) ? json : SecretMember().Replace(json, "\"$1\"$2:$3\"" + Mask + "\"");
}
