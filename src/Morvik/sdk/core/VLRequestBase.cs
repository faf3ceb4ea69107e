/*
 * Carries a service's request from data object to typed answer. StartRequest serialises the data
 * and starts the Send routine, which has RequestCodec sign and encipher it, adds the headers,
 * waits for the engine and passes the result to Failed or Decode; these call the completion. Post
 * and Get wrap the same path for callers that only have JSON text. A quality report is filled
 * along the way and handed out after the completion has run. Each service type registers its own
 * instance and fallback token, and AddStandardHeaders fills the header table that later requests
 * copy.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Vorlane;

/// <summary>
/// The request pipeline every SDK service shares: builds, signs, enciphers and sends a request as a routine on the
/// service's component, then deciphers and decodes the envelope into a typed response for the completion. A failed
/// request never raises: the completion gets success false and a red failure line is logged.
/// </summary>
public abstract class VLRequestBase<T> : Component, IRequest where T : VLRequestBase<T>
{
    /// <summary>
    /// Requests whose path contains this text are sent without the access token; see
    /// RequestHeaders.
    /// </summary>
    public const string API_STRATEGY = "/ab";
    public const string Authorization = "Authorization";
    public const string HEARDER_SIGN = "sign";
    public const string HEARDER_TOKEN = "accesstoken";
    public const string HEARDER_RID = "rid";
    public const string HEARDER_PLATFORM = "platform";
    public const string SYMBOL_EQUAL = "=";
    public const string SYMBOL_AND = "&";
    public const string REPORT_URL = "url_adress";
    public const string REPORT_CODE = "response_code";
    public const string REPORT_TIME = "response_time";
    public const string REPORT_RESULT = "status_result";
    public const string REPORT_MSG = "status_msg";
    public const string NW_KEY_REQUEST = "requestJson";
    public const string NW_KEY_RESPONSE = "responseJson";
    public const string NotReachable = "NotReachable";
    /// <summary>
    /// Goes between the path and the enciphered query of a GET that carries data.
    /// </summary>
    public const string GET_SUFFIX = "?cdata=";

    /// <summary>The code a response gets when there is no HTTP status, no network, or the answer does not decode.</summary>
    public const int NoStatusCode = -1;

    /// <summary>
    /// The response is not null on failure either: Send, Failed and Decode then build an R holding
    /// a code and a message.
    /// </summary>
    public delegate void RequestComplete<R>(bool success, R response);
    /// <summary>
    /// Here data is the JSON text of the answer's data, or the four letters "null" when there is
    /// none.
    /// </summary>
    public delegate void OnRequestComlete(bool success, string? errMsg, string data);

    /// <summary>Observer of the quality report of each request.</summary>
    public interface QualityReportDelegate
    {
        void OnReportCreated(Dictionary<string, string> report);
    }

    // Per engine and per service type.
    private sealed class State
    {
        public T? Instance;
        public string Token = "";
    }

    /// <summary>
    /// State is nested in a generic class, so it is a different type for each T; that keeps one
    /// service's instance and token apart from another's.
    /// </summary>
    private static State S => EngineContext.Current.Get<State>();
    private static readonly DateTime since = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// Copied for each request, so a change affects only requests whose headers are built later.
    /// Two names must not differ by case alone: the copy ignores case, and its constructor throws
    /// on duplicates.
    /// </summary>
    public readonly Dictionary<string, string> HeaderDict = [];
    public QualityReportDelegate? reportDelegate;
    public string platform = "1";

    protected override void OnCreate()
    {
        // The cast holds only if a service names itself as T, as in class X : VLRequestBase<X>. A
        // component created later replaces the earlier one.
        S.Instance = (T)this;
        if (Platform.Kind == PlatformKind.IOS) platform = "2";
    }

    protected override void OnDestroy()
    {
        var state = S;
        // Clears only its own registration, so destroying a replaced component leaves the newer
        // one in place.
        if (ReferenceEquals(state.Instance, this)) state.Instance = null;
    }

    /// <summary>The registered service; logs and yields null before start-up created it.</summary>
    public static T? Instance
    {
        get
        {
            var instance = S.Instance;
            // A reference can outlive its component, so a destroyed service counts as missing.
            if (instance == null || instance.IsDestroyed)
            {
                Logger.LogError("SDK 未初始化，请先调用 VLBase.Init();");
                return null;
            }
            return instance;
        }
    }

    /// <summary>Fallback "Authorization" header when the service's table has none.</summary>
    public static string Token { set => S.Token = value ?? ""; }

    /// <summary>The time-out of every SDK request, in seconds.</summary>
    protected const int RequestTimeout = 10;

    /// <summary>The AES cipher of every service's payloads.</summary>
    public virtual string? Encrypt(string? content) => EncryUtil.EntryData(content, EntryType.AES);

    /// <summary>Deciphers an AES payload; undecipherable text is logged and comes back unchanged.</summary>
    public virtual string? Decrypt(string? content) => EncryUtil.DecrypData(content, EntryType.AES);

    /// <summary>Fills "Content-Type" and the Basic authorisation from the settings.</summary>
    protected void AddStandardHeaders()
    {
        var config = VLConfig.Instance;
        HeaderDict["Content-Type"] = "application/json";
        // Basic authorisation is the Base64 of "key:secret": "a" and "b" give "YTpi". Without
        // settings both sides are empty and only the colon is encoded.
        HeaderDict[Authorization] = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes((config?.appKey ?? "") + ":" + (config?.appSecret ?? "")));
    }

    public void StartRequest<R>(object? data, string api, RequestComplete<R> requestDelegate, string method, int timeout) where R : BaseResponseBean, new()
    {
        // Checked here so that a missing completion throws to the caller rather than later inside
        // the routine.
        ArgumentNullException.ThrowIfNull(requestDelegate);
        string? json = null, parameters = null;
        if (data != null)
        {
            // The runtime type is passed because the declared type is object, which says nothing
            // about the members to write.
            json = SdkJson.ToJson(data, data.GetType());
            // A GET is built from the parameter form, a POST from the JSON; the JSON of a GET
            // still goes into the report.
            if (method == "GET") parameters = RequestParameters.Of(data);
        }
        StartRoutine(Send(json, parameters, api, requestDelegate, method, timeout, logText: false));
    }

    public void StartRequest<R>(JsonObject? data, string api, RequestComplete<R> requestDelegate, string method, int timeout) where R : BaseResponseBean, new()
    {
        ArgumentNullException.ThrowIfNull(requestDelegate);
        string? json = null, parameters = null;
        if (data != null)
        {
            json = data.ToJsonString(SdkJson.Options);
            if (method == "GET") parameters = RequestParameters.Of(data);
        }
        // Unlike the typed overload, this one also logs the deciphered answer, redacted, before it
        // is judged.
        StartRoutine(Send(json, parameters, api, requestDelegate, method, timeout, logText: true));
    }

    /// <summary>The engine request for a URL and method under the table's content type; a POST carries <paramref name="body"/>.</summary>
    public WebRequest SpawWebRequest(string url, string method, byte[]? body = null)
    {
        var contentType = HeaderDict.GetValueOrDefault("Content-Type", "application/json");
        // Any method other than "GET" is sent as a POST; a missing body becomes an empty one.
        return method == "GET" ? WebRequest.Get(url, contentType) : WebRequest.Post(url, body ?? [], contentType);
    }

    /// <summary>Milliseconds from 1970-01-01 to the local wall-clock time.</summary>
    public static long GetTimeStamp() => (long)Math.Round((DateTime.Now - since).TotalMilliseconds);

    /// <summary>Untyped POST for scripts: <paramref name="requestJson"/> is a JSON object text (empty for none) that must not hold "random".</summary>
    public void Post(string? requestJson, string api, OnRequestComlete? onRequestComlete) => Untyped(requestJson, api, onRequestComlete, "POST");

    /// <summary>Untyped GET for scripts; see <see cref="Post"/>.</summary>
    public void Get(string? requestJson, string api, OnRequestComlete? onRequestComlete) => Untyped(requestJson, api, onRequestComlete, "GET");

    private void Untyped(string? requestJson, string api, OnRequestComlete? done, string method)
    {
        // Empty text stands for an empty object. Text that is valid JSON but not an object, such
        // as "[1]" or "null", throws ArgumentException, and malformed text throws from the parser;
        // both reach the caller before anything is sent.
        var data = string.IsNullOrEmpty(requestJson) ? new JsonObject()
            : JsonNode.Parse(requestJson) as JsonObject ?? throw new ArgumentException("the request JSON is not an object", nameof(requestJson));
        // Add throws on a name that exists, hence the rule that the caller's JSON must not hold
        // "random". The value runs from 0 to 999998, written as text.
        data.Add("random", Random.Shared.Next(999999).ToString(CultureInfo.InvariantCulture));
        StartRequest<BaseJsonResponseBean>(data, api, (success, response) =>
            done?.Invoke(success, response.msg, response.data?.ToJsonString(SdkJson.Options) ?? "null"), method, RequestTimeout);
    }

    private IEnumerator Send<R>(string? json, string? parameters, string api, RequestComplete<R> complete, string method, int timeout, bool logText)
        where R : BaseResponseBean, new()
    {
        // Offline requests, like those that fail to build below, end before the report is handed
        // out, so reportDelegate sees neither.
        if (Platform.Reachability == NetworkReachability.NotReachable)
        {
            Logger.LogWarning("<color=red>网络不可用=>" + api + "</color>");
            complete(false, new R { code = NoStatusCode, msg = NotReachable });
            yield break;
        }
        var config = VLConfig.Instance;
        var server = config?.serverUrl ?? "";
        // Taken before a GET extends api, so the reported address holds no query.
        var report = new Dictionary<string, string> { [REPORT_URL] = server + api };
        // Through this view the codec and both result paths use the service's own cipher
        // overrides.
        IRequest service = this;

        WebRequest request;
        // Stays empty for a request without data, whose sign header is then sent empty.
        var signature = "";
        try
        {
            if (json != null)
            {
                report[NW_KEY_REQUEST] = json;
                if (method == "GET")
                {
                    // The suffix stays in api for the rest of the routine, so "/x" appears as
                    // "/x?cdata=" in later log lines.
                    api += GET_SUFFIX;
                    (signature, var query) = RequestCodec.EncodeGet(parameters ?? "", service);
                    var url = server + api + query;
                    request = SpawWebRequest(url, "GET");
                    Logger.Log("请求:" + url);
                }
                else
                {
                    var url = server + api;
                    (signature, var body) = RequestCodec.EncodePost(json, service);
                    // Logs the readable JSON after redaction, not the enciphered bytes that are
                    // sent.
                    Logger.Log("请求:" + url + "  body:" + SecretRedactor.Redact(json));
                    request = SpawWebRequest(url, method, body);
                }
            }
            else
            {
                request = SpawWebRequest(server + api, method, method == "GET" ? null : []);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // Only the three exception types in the filter become a failed completion; any other
            // leaves the routine.
            Logger.LogError("<color=red>请求构建失败=>" + api + ":" + e.Message + "</color>");
            complete(false, new R { code = NoStatusCode, msg = e.Message });
            yield break;
        }

        var headers = RequestHeaders(api, signature);
        // The content type was already given to the request by SpawWebRequest, so it is not set
        // twice.
        foreach (var (name, value) in headers)
            if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) request.SetHeader(name, value);
        // The report repeats the identifier sent in the header, so the two can be matched.
        report[HEARDER_RID] = headers[HEARDER_RID];

        request.TimeoutSeconds = timeout;
        var start = GetTimeStamp();
        request.Send();
        // The routine resumes here once the engine has finished the request, so the time below
        // spans sending, waiting and resuming.
        yield return request;
        report[REPORT_TIME] = (GetTimeStamp() - start).ToString(CultureInfo.InvariantCulture);

        if (request.Error != null)
            Failed(request, api, report, service, complete);
        else
            Decode(request.Text, api, report, service, complete, logText);

        // The observer comes first because Add removes the request and response JSON from this
        // same dictionary; an observer that keeps the reference loses those two entries
        // afterwards.
        reportDelegate?.OnReportCreated(report);
        VLNetworkViewerAsset.Add(report);
    }

    /// <summary>The headers of a request in sending order; later entries replace earlier ones of the same name (the access token replaces the table's empty one).</summary>
    internal Dictionary<string, string> RequestHeaders(string api, string signature)
    {
        var headers = new Dictionary<string, string>(HeaderDict, StringComparer.OrdinalIgnoreCase);
        // The fallback token is used only when the table has no such header; an entry that is
        // present but empty still wins.
        headers.TryAdd(Authorization, S.Token);
        headers[HEARDER_PLATFORM] = platform;
        // The digest of the device identifier and a random number from 0 to 999998 makes the
        // identifier vary between requests of one device.
        headers[HEARDER_RID] = StringCategory.MD5(EngineDevice.UniqueIdentifier + Random.Shared.Next(999999).ToString(CultureInfo.InvariantCulture))!;
        headers[HEARDER_SIGN] = signature;
        if (!api.Contains(API_STRATEGY, StringComparison.Ordinal)) headers[HEARDER_TOKEN] = YarvNet.Token;
        return headers;
    }

    private static void Failed<R>(WebRequest request, string api, Dictionary<string, string> report, IRequest service, RequestComplete<R> complete)
        where R : BaseResponseBean, new()
    {
        var errorMsg = request.Text;
        // An error body may be enciphered or plain. One that looks like Base64 is deciphered, and
        // if that raises one of the caught exceptions the received text is kept.
        if (errorMsg.Length > 0 && StringCategory.IsBase64String(errorMsg))
        {
            try { errorMsg = service.Decrypt(errorMsg) ?? errorMsg; }
            catch (Exception e) when (e is InvalidOperationException or FormatException) { }
        }
        Logger.LogError("<color=red>服务器报错=>" + api + ":" + request.Error + "</color>");
        Logger.LogError("<color=red>报错详情:" + SecretRedactor.Redact(errorMsg) + "</color>");
        // A 404 with a body gives code 404 and the body as message; with no status and no body the
        // code is -1 and the message is the engine's error.
        var response = new R
        {
            code = request.StatusCode > 0 ? (int)request.StatusCode : NoStatusCode,
            msg = errorMsg.Length > 0 ? errorMsg : request.Error,
        };
        report[REPORT_CODE] = response.code.ToString(CultureInfo.InvariantCulture);
        report[REPORT_RESULT] = "0";
        report[REPORT_MSG] = response.msg ?? "";
        report[NW_KEY_RESPONSE] = SdkJson.ToJson(response);
        complete(false, response);
    }

    private static void Decode<R>(string body, string api, Dictionary<string, string> report, IRequest service, RequestComplete<R> complete, bool logText)
        where R : BaseResponseBean, new()
    {
        // Three outcomes follow: no readable envelope, an envelope with a non-zero code, and
        // success at code 0.
        var text = service.Decrypt(body) ?? "";
        R? response;
        try { response = RequestCodec.Read<R>(text); }
        catch (JsonException e)
        {
            response = null;
            Logger.LogError("<color=red>响应解析失败=>" + api + ":" + e.Message + "</color>");
        }
        report[NW_KEY_RESPONSE] = text;
        if (logText) Logger.Log(SecretRedactor.Redact(text)!);
        if (response == null)
        {
            // Gives the completion a usable object when the text was empty, did not parse, or was
            // read as null.
            response = new R { code = NoStatusCode, msg = text.Length == 0 ? "empty response" : "invalid response" };
            if (text.Length == 0) Logger.LogError("<color=red>响应解析失败=>" + api + ":" + response.msg + "</color>");
            report[REPORT_RESULT] = "0";
            report[REPORT_MSG] = response.msg!;
            complete(false, response);
        }
        else if (response.code != 0)
        {
            // The transfer succeeded but the server refused the request; the completion gets the
            // decoded response unchanged, with the server's own code and message.
            Logger.LogError("<color=red>服务器报错=>:" + SecretRedactor.Redact(text) + "</color>");
            report[REPORT_RESULT] = "0";
            report[REPORT_MSG] = response.msg ?? "";
            complete(false, response);
        }
        else
        {
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "返回 {0}:{1}", api, SecretRedactor.Redact(text)));
            report[REPORT_RESULT] = "1";
            complete(true, response);
        }
        // This is the envelope's code, not the HTTP status: "0" on success and "-1" for an
        // unreadable answer, whereas Failed reports the HTTP status when there is one.
        report[REPORT_CODE] = response.code.ToString(CultureInfo.InvariantCulture);
    }
}
