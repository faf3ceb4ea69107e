/*
 * Turns recorded requests into anonymous objects for the console: a short row for lists, and a
 * detailed view with headers, check outcomes, payload and response. The detailed view masks on the
 * way out: headers by name, GET parameters by key, other payloads and the response through
 * SecretRedactor.
 */
using System.Text;
using PlatformSandbox.Api;
using Vorlane;

namespace PlatformSandbox.Console;

/// <summary>A recorded request as the console shows it: the envelope deciphered, the checks' outcomes, and no secret in clear.</summary>
public static class RequestView
{
    /// <summary>
    /// Longer cipher text is cut here and its full length appended: 1000 characters become the
    /// first 400 plus "… (1000 characters)".
    /// </summary>
    private const int CipherShown = 400;
    private static readonly string[] SecretParameters = ["gfbtoken", "token", "accesstoken"];

    public static object Summary(RecordedRequest r) => new
    {
        r.Id, time = r.Time.ToUnixTimeMilliseconds(), r.Method, r.Path, r.Status, r.Refusal, fault = r.Fault.ToString(), r.UserId,
    };

    /// <summary>
    /// The signature outcome has three states: null when no expected signature was recorded,
    /// otherwise whether the "sign" header equals it exactly, so a missing header gives false.
    /// </summary>
    public static object Details(RecordedRequest r, string appKey) => new
    {
        r.Id, time = r.Time.ToUnixTimeMilliseconds(), r.Method, r.Path, r.Status, r.Refusal, fault = r.Fault.ToString(), r.UserId,
        headers = r.Headers.OrderBy(h => h.Key, StringComparer.OrdinalIgnoreCase).Select(h => new { name = h.Key, value = HeaderValue(h.Key, h.Value, appKey) }),
        checks = new
        {
            authorization = r.AuthorizationValid,
            signature = r.ExpectedSign == null ? null : (bool?)string.Equals(r.Headers.GetValueOrDefault("sign"), r.ExpectedSign, StringComparison.Ordinal),
            signSent = r.Headers.GetValueOrDefault("sign"),
            signExpected = r.ExpectedSign,
        },
        cipherText = r.CipherText is { Length: > CipherShown } c ? c[..CipherShown] + $"… ({c.Length} characters)" : r.CipherText,
        payload = Payload(r.Method, r.Plain),
        response = SecretRedactor.Redact(r.Response),
    };

    /// <summary>The application secret and session tokens never reach the page: the key is shown, the rest masked.</summary>
    private static string HeaderValue(string name, string value, string appKey)
    {
        if (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
        {
            var user = BasicUser(value);
            // The user half stays readable so a wrong application key can be spotted.
            return user == null ? "(not Basic) " + SecretRedactor.Mask : $"Basic {user}:{SecretRedactor.Mask}" + (user == appKey ? "" : " (not the application key)");
        }
        return name.Equals("accesstoken", StringComparison.OrdinalIgnoreCase) ? Mask(value) : value;
    }

    /// <summary>
    /// Returns the part before the first colon, "key" for a decoded "key:sec"; null for another
    /// scheme, invalid Base64 or no colon.
    /// </summary>
    private static string? BasicUser(string value)
    {
        if (!value.StartsWith("Basic ", StringComparison.Ordinal)) return null;
        try
        {
            var text = Encoding.UTF8.GetString(Convert.FromBase64String(value[6..].Trim()));
            var colon = text.IndexOf(':');
            return colon < 0 ? null : text[..colon];
        }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Keeps four characters only when more than six exist, so short values are hidden whole; an
    /// empty value stays empty, which shows that nothing was sent.
    /// </summary>
    private static string Mask(string value) => value.Length == 0 ? "" : (value.Length > 6 ? value[..4] : "") + SecretRedactor.Mask;

    /// <summary>A GET's parameter text with secret values masked; a POST's JSON through the log redactor.</summary>
    private static string? Payload(string method, string? plain)
    {
        if (plain == null || !HttpMethods.IsGet(method)) return SecretRedactor.Redact(plain);
        // Each pair gets a closing "&", the last included: "a=1&&b=2" becomes "a=1&b=2&".
        return string.Concat(plain.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(pair =>
        {
            var eq = pair.IndexOf('=');
            return (eq > 0 && SecretParameters.Contains(pair[..eq]) ? pair[..(eq + 1)] + Mask(pair[(eq + 1)..]) : pair) + "&";
        }));
    }
}
