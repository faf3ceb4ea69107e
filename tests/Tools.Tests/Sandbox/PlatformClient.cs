/*
 * Builds platform requests from plain JSON or query text: the text is enciphered for the wire, its
 * MD5 becomes the signature, and the reply is deciphered into a status and an envelope. Post and
 * Get differ only in where the enciphered text goes, and share Headers and Send. Login stores the
 * access token that later requests carry, so it has to come before calls that need a user.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Vorlane;

namespace Tools.Tests.Sandbox;

/// <summary>A hand-built client of the platform wire (Basic authorisation, rid, signature, AES payload) with knobs to break each part.</summary>
public sealed class PlatformClient(string baseUrl, string appKey, string appSecret) : IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = new Uri(baseUrl) };
    /// <summary>
    /// Key and vector depend on the base URL alone, so a client with a wrong secret can still read
    /// the server's answer.
    /// </summary>
    private readonly (string Key, string Vector) _cipher = AesPayload.DeriveKey(baseUrl);

    public string Authorization { get; set; } = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(appKey + ":" + appSecret));
    public string AccessToken { get; set; } = "";

    /// <summary>Status and deciphered envelope of a POST; <paramref name="rawBody"/> replaces the enciphered body, <paramref name="sign"/> the signature.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Envelope)> Post(string path, string json, string? rawBody = null, string? sign = null, string? rid = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(rawBody ?? AesPayload.Encrypt(json, _cipher.Key, _cipher.Vector)!) };
        // The signature covers the plain json even when rawBody replaces the body, so a test can
        // make the two disagree. Only a null rid is replaced by a fresh one; an empty string is
        // sent as it is.
        Headers(request, sign ?? AesPayload.Md5Hex(json), rid);
        return await Send(request);
    }

    public async Task<(HttpStatusCode Status, JsonElement Envelope)> Get(string path, string parameters, string? rawQuery = null)
    {
        // Base64 may contain "+", "/" and "=", which have meanings of their own in a URL. A
        // rawQuery skips this step, so the caller escapes it where needed.
        var cdata = rawQuery ?? StringCategory.URLSafe(AesPayload.Encrypt(parameters, _cipher.Key, _cipher.Vector)!);
        using var request = new HttpRequestMessage(HttpMethod.Get, path + "?cdata=" + cdata);
        Headers(request, AesPayload.Md5Hex(parameters), null);
        return await Send(request);
    }

    /// <summary>Logs a device in and keeps its access token.</summary>
    public async Task<JsonElement> Login(string device)
    {
        // The device goes into the JSON unescaped, so it must not contain quotes or backslashes.
        var (status, envelope) = await Post("/user/login", $$"""{"google_id":"{{device}}","bid":"b"}""");
        Assert.Equal(HttpStatusCode.OK, status);
        var data = envelope.GetProperty("data");
        AccessToken = data.GetProperty("access_token").GetString()!;
        return data;
    }

    /// <summary>
    /// Adding without validation lets deliberately malformed values through, where the normal call
    /// would throw. The access token header is left out until there is a token.
    /// </summary>
    private void Headers(HttpRequestMessage request, string sign, string? rid)
    {
        request.Headers.TryAddWithoutValidation("Authorization", Authorization);
        request.Headers.TryAddWithoutValidation("rid", rid ?? Guid.NewGuid().ToString("N"));
        request.Headers.TryAddWithoutValidation("sign", sign);
        request.Headers.TryAddWithoutValidation("platform", "1");
        if (AccessToken.Length > 0) request.Headers.TryAddWithoutValidation("accesstoken", AccessToken);
    }

    private async Task<(HttpStatusCode, JsonElement)> Send(HttpRequestMessage request)
    {
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Error replies are deciphered the same way, so an answer in plain text would fail here
        // and not pass as an envelope.
        var plain = AesPayload.Decrypt(text, _cipher.Key, _cipher.Vector)!;
        return (response.StatusCode, JsonDocument.Parse(plain).RootElement.Clone());
    }

    public void Dispose() => _http.Dispose();
}
