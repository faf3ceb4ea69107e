/*
 * Fetches conversion data and invite links over HTTP and reports them through the callbacks
 * component of a named scene object. Both requests go through Answer, which runs the HTTP work on
 * a pool thread, reduces the outcome to a success flag and a text, and posts delivery to the main
 * thread. The text is the payload on success and the error message on failure. The remaining
 * interface calls do nothing, except that the invite template id is remembered for later link
 * requests.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Engine;

namespace Vorlane;

/// <summary>
/// The desktop's attribution service: the platform sandbox hands out this device's conversion data and the invite
/// links. Answers reach the receiver object on the main thread, as the service's do on a device.
/// </summary>
public sealed class SandboxAttribution(string baseUrl) : IAttributionSdk
{
    /// <summary>
    /// Shared by all instances. A request exceeding ten seconds surfaces as TaskCanceledException,
    /// which Answer turns into a failure callback.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };
    private string _oneLinkId = "";

    public void SetIsDebug(bool debug) { }

    public void InitSDK(string devKey, string appId) { }

    public void StartSDK() { }

    public void SetAppInviteOneLinkID(string oneLinkId) => _oneLinkId = oneLinkId;

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values) { }

    public void GetConversionData(string receiverName)
    {
        // Built before the task starts, so the device identifier is read on the calling thread.
        var url = baseUrl + "/standin/conversion?device=" + Uri.EscapeDataString(EngineDevice.UniqueIdentifier);
        Answer(receiverName, async () =>
        {
            using var response = await Client.GetAsync(url).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return response.IsSuccessStatusCode ? (true, text) : (false, ErrorOf(text, response.ReasonPhrase));
        }, (callbacks, ok, text) =>
        {
            if (ok) callbacks.onConversionDataSuccess(text);
            else callbacks.onConversionDataFail(text);
        });
    }

    public void GenerateUserInviteLink(IReadOnlyDictionary<string, string> parameters, string requestKey, string receiverName)
    {
        // Captures the template id at the time of the call; setting another one later does not
        // affect a request under way. Of the parameters only inviteCode is sent, as null when
        // missing.
        var request = new { oneLinkId = _oneLinkId, inviteCode = parameters.GetValueOrDefault("inviteCode") };
        Answer(receiverName, async () =>
        {
            using var response = await Client.PostAsJsonAsync(baseUrl + "/standin/invite", request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (false, ErrorOf(text, response.ReasonPhrase));
            using var doc = JsonDocument.Parse(text);
            // A reply without "link" throws and is reported as a failure, while a "link" that is
            // null counts as success with empty text.
            return (true, doc.RootElement.GetProperty("link").GetString() ?? "");
        }, (callbacks, ok, text) =>
        {
            if (ok) callbacks.onInviteLinkGenerated(requestKey, text);
            else callbacks.onInviteLinkGeneratedFailure(text);
        });
    }

    /// <summary>Runs the request off the main thread and hands its outcome to the receiver on the main thread.</summary>
    private static void Answer(string receiverName, Func<Task<(bool Ok, string Text)>> request, Action<AppsFlyerTrackerCallbacks, bool, string> deliver) =>
        Task.Run(async () =>
        {
            (bool Ok, string Text) outcome;
            // Network errors, timeouts, malformed JSON and missing properties become ordinary
            // failures, so the receiver still gets an answer.
            try { outcome = await request().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException) { outcome = (false, e.Message); }
            MainThread.Post(() =>
            {
                // The receiver is looked up at delivery, not when the request starts. If the
                // object or its component is gone by then, the outcome is dropped.
                if (GameObject.Find(receiverName)?.GetComponent<AppsFlyerTrackerCallbacks>() is { } callbacks) deliver(callbacks, outcome.Ok, outcome.Text);
            });
        });

    private static string ErrorOf(string text, string? reason)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            // A body of {"error":"no device"} gives "no device". A body that is not JSON, or an
            // object lacking that property, gives the HTTP reason phrase, or "error" without one.
            if (doc.RootElement.TryGetProperty("error", out var error)) return error.GetString() ?? "";
        }
        catch (JsonException) { }
        return reason ?? "error";
    }
}
