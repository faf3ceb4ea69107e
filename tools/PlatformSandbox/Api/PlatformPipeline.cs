/*
 * Wraps an endpoint in the full exchange with a client: Handle builds the request delegate,
 * ReadCall verifies and deciphers the request, the endpoint produces an answer, and Write
 * enciphers, records and sends it. A refusal anywhere on the way in is thrown as PlatformException
 * and turned by Handle into an error envelope, so refused calls leave through Write too. A
 * CallTrace is filled along the way, which lets the recorder show how far a refused request came.
 * One instance holds the key, the replay guard and the fault switch for the routes mapped through
 * it.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Vorlane;

namespace PlatformSandbox.Api;

/// <summary>
/// The platform's side of the wire: checks the Basic authorisation, the request id against replays and the signature,
/// deciphers the payload, runs the endpoint and answers with the enciphered envelope {"code","msg","data"}.
/// </summary>
public sealed partial class PlatformPipeline
{
    /// <summary>The largest request body read: platform calls are small JSON, analytics batches the largest of them.</summary>
    public const int MaxBodyBytes = 1 << 20;

    private static readonly JsonSerializerOptions EnvelopeJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The whole expected header value, scheme included, built once and compared with what a client
    /// sends.
    /// </summary>
    private readonly string _authorization;
    /// <summary>
    /// Key and vector are derived from the public address and serve both directions, so a client
    /// has to derive them from the same address or its payloads do not decipher.
    /// </summary>
    private readonly string _key;
    private readonly string _vector;
    private readonly ReplayGuard _replays;
    private readonly Storage.SandboxStore _store;
    private readonly FaultSwitch _faults;
    private readonly ILogger _log;
    private readonly RequestRecorder _recorder;

    public PlatformPipeline(SandboxOptions options, Storage.SandboxStore store, FaultSwitch faults, RequestRecorder recorder, ILogger log)
    {
        _recorder = recorder;
        _authorization = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(options.AppKey + ":" + options.AppSecret));
        (_key, _vector) = AesPayload.DeriveKey(options.PublicAddress ?? "");
        _replays = new ReplayGuard(options.ReplayWindow, TimeProvider.System);
        _store = store;
        _faults = faults;
        _log = log;
    }

    /// <summary>An endpoint: the verified call in, the envelope's content out.</summary>
    public delegate PlatformAnswer Endpoint(PlatformCall call);

    /// <summary>
    /// Runs once per route at mapping time; the returned delegate runs per request. Cancellation is
    /// let through uncaught, because a client that has gone needs no answer. Write stands outside
    /// the try, so a failure while sending is not turned into a second answer.
    /// </summary>
    public RequestDelegate Handle(Endpoint endpoint, bool requiresUser) => async context =>
    {
        var path = context.Request.Path.Value ?? "";
        // Created outside the try so that the catch blocks' answers are recorded with whatever
        // ReadCall had filled in before it threw.
        var trace = new CallTrace();
        int status;
        PlatformAnswer answer;
        string? refusal = null;
        try
        {
            var call = await ReadCall(context, path, trace);
            // By now the request has passed the replay guard, so its rid is used up: sending the
            // same request again within the window gives 409, not another 401.
            if (requiresUser && call.UserId == null) throw new PlatformException(401, "accesstoken missing or unknown");
            answer = endpoint(call);
            status = 200;
        }
        catch (PlatformException e)
        {
            LogRefused(_log, context.Request.Method, path, e.Status, e.Message);
            (status, answer, refusal) = (e.Status, PlatformAnswer.Fail(e.Status, e.Message), e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The exception goes to the log only; the client sees a general message.
            LogFailed(_log, e, context.Request.Method, path);
            (status, answer, refusal) = (500, PlatformAnswer.Fail(500, "internal error"), "internal error");
        }
        await Write(context, path, status, answer, trace, refusal);
    };

    /// <summary>What the pipeline learnt of a request on its way in, for the request log.</summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "refused {Method} {Path}: {Status} {Message}")]
    private static partial void LogRefused(ILogger log, string method, string path, int status, string message);

    [LoggerMessage(Level = LogLevel.Error, Message = "failed {Method} {Path}")]
    private static partial void LogFailed(ILogger log, Exception exception, string method, string path);

    /// <summary>
    /// Filled step by step by ReadCall. A field still null or false means that its step failed, was
    /// not reached or found nothing, as with UserId for an unknown token.
    /// </summary>
    private sealed class CallTrace
    {
        public string? CipherText;
        public string? Plain;
        public string? ExpectedSign;
        public bool AuthorizationValid;
        public long? UserId;
    }

    /// <summary>Compares in constant time, so response timing does not reveal how much of the secret matched.</summary>
    private bool Authorized(string header) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(header), Encoding.UTF8.GetBytes(_authorization));

    /// <summary>
    /// The order of the checks matters. Authorisation comes before the body is read, so a caller
    /// with a wrong key costs little. The signature comes before the replay guard, so a badly
    /// signed request does not use up its rid. The user is looked up last, and an unknown token is
    /// not refused here but left as a null UserId for Handle to judge.
    /// </summary>
    private async Task<PlatformCall> ReadCall(HttpContext context, string path, CallTrace trace)
    {
        var request = context.Request;
        trace.AuthorizationValid = Authorized(request.Headers.Authorization.ToString());
        if (!trace.AuthorizationValid) throw new PlatformException(401, "bad application key or secret");
        var rid = request.Headers["rid"].ToString();
        var sign = request.Headers["sign"].ToString();
        if (rid.Length == 0) throw new PlatformException(400, "rid missing");

        string? plain;
        JsonElement body = default;
        Dictionary<string, string> parameters = [];
        if (HttpMethods.IsGet(request.Method))
        {
            var cdata = trace.CipherText = request.Query["cdata"].ToString();
            // An absent payload stays null rather than becoming an empty text, because the
            // signature check below treats the two differently.
            plain = cdata.Length == 0 ? null : Decipher(StringCategory.FromURLSafe(cdata));
            if (plain != null) parameters = ParseParameters(plain);
        }
        else
        {
            var text = trace.CipherText = await ReadBody(context);
            plain = text.Length == 0 ? null : Decipher(text);
            if (plain != null)
            {
                // The document is not disposed here, since the endpoint reads the returned element
                // after this method has ended.
                try { body = JsonDocument.Parse(plain).RootElement; }
                catch (JsonException) { throw new PlatformException(400, "body is not JSON"); }
                if (body.ValueKind != JsonValueKind.Object) throw new PlatformException(400, "body is not a JSON object");
            }
        }

        trace.Plain = plain;
        // The signature covers the deciphered text, not the cipher text. A call without a payload
        // must have an empty or missing "sign" header. The comparison is ordinal, so the letter
        // case has to match what Md5Hex produces.
        var expected = trace.ExpectedSign = plain == null ? "" : AesPayload.Md5Hex(plain);
        if (!string.Equals(sign, expected, StringComparison.Ordinal)) throw new PlatformException(403, "bad signature");
        if (!_replays.TryAccept(rid, sign)) throw new PlatformException(409, "replayed request");

        var token = request.Headers["accesstoken"].ToString();
        trace.UserId = token.Length == 0 ? null : _store.UserOfToken(token);
        return new PlatformCall
        {
            Path = path,
            Body = body,
            Parameters = parameters,
            UserId = trace.UserId,
            Platform = request.Headers["platform"].ToString(),
        };
    }

    // A refused body is still read, up to this much, so that the client, which sends all of it before it reads the
    // answer, gets the 413 instead of a cut connection; past it the connection is cut.
    private const long MaxDrainBytes = 256L << 20;

    /// <summary>The body as text, refused with 413 past <see cref="MaxBodyBytes"/>, declared or sent.</summary>
    private static async Task<string> ReadBody(HttpContext context)
    {
        var request = context.Request;
        // A chunked request declares no length; the comparison with null is then false and the
        // loop below does the counting.
        if (request.ContentLength > MaxBodyBytes)
        {
            // The server's own limit could otherwise end the drain early. It can only be changed
            // before reading starts, hence the IsReadOnly test.
            if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxDrainBytes;
            await Drain(context);
            throw TooLarge();
        }
        // One byte more than declared leaves room for the final read that returns 0, so the buffer
        // need not grow: a length of 500 gives 501 bytes, no length gives 16385. The cap of
        // MaxBodyBytes + 1 is enough to prove a body too large.
        var buffer = new byte[Math.Min(MaxBodyBytes + 1, (int)(request.ContentLength ?? 16 * 1024) + 1)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                // A full buffer at the cap holds 1048577 bytes, one past the limit. Below it the
                // buffer doubles, 16385 to 32770 and so on, with the last step cut to the cap.
                if (length > MaxBodyBytes)
                {
                    await Drain(context);
                    throw TooLarge();
                }
                Array.Resize(ref buffer, Math.Min(MaxBodyBytes + 1, buffer.Length * 2));
            }
            var n = await request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted);
            if (n == 0) break;
            length += n;
        }
        if (length > MaxBodyBytes) throw TooLarge();
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>
    /// Reads and discards until the body ends or MaxDrainBytes is reached. A
    /// BadHttpRequestException merely stops the drain, so the caller still gets to throw its 413.
    /// </summary>
    private static async Task Drain(HttpContext context)
    {
        var scratch = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long total = 0;
            int n;
            while (total < MaxDrainBytes && (n = await context.Request.Body.ReadAsync(scratch, context.RequestAborted)) > 0) total += n;
        }
        catch (BadHttpRequestException) { }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(scratch); }
    }

    private static PlatformException TooLarge() => new(413, $"body larger than {MaxBodyBytes} bytes");

    private string Decipher(string cipherText)
    {
        // Surrounding white space is tolerated. Malformed input is the client's error, so it
        // becomes 400 instead of reaching Handle's general catch as a 500.
        try { return AesPayload.Decrypt(cipherText.Trim(), _key, _vector) ?? ""; }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            throw new PlatformException(400, "payload does not decipher");
        }
    }

    /// <summary>"a=1&amp;b=2&amp;" into its pairs; a pair without "=" is refused.</summary>
    private static Dictionary<string, string> ParseParameters(string text)
    {
        var result = new Dictionary<string, string>();
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first "=", so "a=b=c" gives the value "b=c"; an empty name, as in
            // "=1", is refused as well. Values are taken literally, without unescaping, and a
            // repeated name keeps its last value.
            var eq = pair.IndexOf('=');
            if (eq <= 0) throw new PlatformException(400, "malformed parameter text");
            result[pair[..eq]] = pair[(eq + 1)..];
        }
        return result;
    }

    private async Task Write(HttpContext context, string path, int status, PlatformAnswer answer, CallTrace trace, string? refusal)
    {
        // Faults are taken only for calls that succeeded, so a refused request does not use up one
        // that was set for the path.
        var fault = status == 200 ? _faults.Take(path) : FaultMode.None;
        if (fault == FaultMode.Delay)
        {
            // A client that hangs up during the delay ends the call here, before it is recorded.
            try { await Task.Delay(_faults.Delay, context.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        // Serialised before the fault is applied, because the record keeps this envelope as
        // Response even when the client is sent something else. The recorded Status, by contrast,
        // is the one the fault leaves.
        var envelope = JsonSerializer.Serialize(new Dictionary<string, object?> { ["code"] = answer.Code, ["msg"] = answer.Msg, ["data"] = answer.Data }, EnvelopeJson);
        (status, var body) = fault switch
        {
            FaultMode.EmptyBody => (200, ""),
            FaultMode.NotJson => (200, Encipher("<html>not json</html>")),
            FaultMode.WrongShape => (200, Encipher("[1,2,3]")),
            FaultMode.FailureEnvelope => (200, Encipher("""{"code":500,"msg":"sandbox failure","data":null}""")),
            FaultMode.BadCipher => (200, Convert.ToBase64String(new byte[24])),
            FaultMode.HttpError => (500, Encipher("""{"code":500,"msg":"sandbox http error","data":null}""")),
            FaultMode.HttpErrorEmpty => (500, ""),
            _ => (status, Encipher(envelope)),
        };
        // Recorded before the answer leaves, so a client that has its answer finds its request in the log.
        var request = context.Request;
        _recorder.Add(new RecordedRequest(request.Method, path, request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), trace.Plain)
        {
            Time = DateTimeOffset.UtcNow,
            CipherText = trace.CipherText,
            ExpectedSign = trace.ExpectedSign,
            AuthorizationValid = trace.AuthorizationValid,
            Refusal = refusal,
            UserId = trace.UserId,
            Status = status,
            Response = envelope,
            Fault = fault,
        });
        context.Response.StatusCode = status;
        // The body is cipher text, or empty under some faults, so it is not declared as JSON.
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(body, context.RequestAborted);
    }

    private string Encipher(string plain) => AesPayload.Encrypt(plain, _key, _vector) ?? "";
}
