/*
 * Follows requests from the services through signing, encryption and transport to the sandbox
 * server, and back to the completion callback. The sandbox records each request with its
 * deciphered text and headers, and its fault switch can spoil the answers. Tests compare what was
 * recorded with what the caller was told. Failures must reach the caller as a false flag with a
 * code and message, not as an exception; only malformed input to the untyped calls throws.
 */
using System.Text.Json;
using Engine;
using Object = Engine.EngineObject;
using Vorlane;
using FaultMode = PlatformSandbox.FaultMode;

namespace Morvik.Tests.Sdk;

public sealed class RequestPipelineTests : IDisposable
{
    private readonly SdkSandbox _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Sends one request through the strategy service and waits for its completion. The wait runs
    /// 30 seconds past the request's own time-out, so a slow request fails by its own rule before
    /// the test gives up.
    /// </summary>
    private (bool Ok, BaseResponseBean Response) Request(object? bean, string api, string method = "POST", int timeout = 10)
    {
        (bool, BaseResponseBean)? result = null;
        var calls = 0;
        _sdk.Strategy.StartRequest<BaseResponseBean>(bean, api, (ok, r) => { calls++; result = (ok, r); }, method, timeout);
        _sdk.RunUntil(() => result != null, timeout + 30);
        // The extra frames give a wrongly repeated completion the chance to show up before the
        // count is checked.
        _sdk.Host.RunFrames(3);
        Assert.Equal(1, calls);
        return result!.Value;
    }

    [Fact]
    public void A_get_sends_its_properties_as_signed_enciphered_parameter_text()
    {
        _sdk.Login();
        var done = false;
        _sdk.Account.FetchWithdrawRecord(3, 1, (ok, _) => done = ok);
        _sdk.RunUntil(() => done);

        var sent = _sdk.Server.Requests.Last("/zhanghu/qiafan")!;
        Assert.Equal("GET", sent.Method);
        // Each property becomes name=value followed by an ampersand, the last one included, and
        // that trailing ampersand is part of the signed text.
        Assert.Equal("zichanleixing=3&tixianleixing=1&", sent.Plain);
        // The signature covers the plain text, not the cipher text, so the server has to decipher
        // before it can verify.
        Assert.Equal(Utils.MD5String("zichanleixing=3&tixianleixing=1&"), sent.Headers["sign"]);
        Assert.Equal(YarvNet.Token, sent.Headers["accesstoken"]);
        Assert.Equal("1", sent.Headers["platform"]);
        Assert.Matches("^[0-9a-f]{32}$", sent.Headers["rid"]);
        Assert.Equal(Platform.Version, sent.Headers["productversionname"]);
    }

    [Fact]
    public void A_post_is_enciphered_json_signed_over_the_plain_text_and_strategy_paths_carry_no_access_token()
    {
        _sdk.Login();
        var fetched = false;
        _sdk.Strategy.Fetch("RewardModel", (ok, _) => fetched = ok);
        _sdk.RunUntil(() => fetched);

        var sent = _sdk.Server.Requests.Last("/ab")!;
        Assert.Equal(Utils.MD5String(sent.Plain), sent.Headers["sign"]);
        Assert.StartsWith("application/json", sent.Headers["Content-Type"]);
        Assert.False(sent.Headers.ContainsKey("accesstoken"));
        using var body = JsonDocument.Parse(sent.Plain!);
        // A typed bean goes out as it is; the random member appears only in the untyped requests
        // tested further down.
        Assert.False(body.RootElement.TryGetProperty("random", out _));
        Assert.Equal("10", body.RootElement.GetProperty("sdk_version_code").GetString());
        // Comparing the names as a sequence pins the order of the members as well as their
        // presence.
        Assert.Equal(
            ["biz_codes", "google_id", "android_id", "oaid", "imei", "idfa", "idfv", "pkg", "sdk_version_code", "product_version_name",
             "product_version_code", "country", "brand", "model", "lang", "extensions"],
            body.RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// A path is treated as a strategy path wherever "/ab" occurs in it, so "/abc" and "/x/ab" lose
    /// the token too.
    /// </summary>
    [Theory]
    [InlineData("/ab", false)]
    [InlineData("/abc", false)]
    [InlineData("/x/ab", false)]
    [InlineData("/game/config", true)]
    public void The_access_token_replaces_the_tables_entry_except_on_strategy_paths(string api, bool carried)
    {
        YarvNet.Token = "tok";
        var headers = _sdk.Game.RequestHeaders(api, "s");
        Assert.Equal(carried ? "tok" : "", headers.GetValueOrDefault("accesstoken"));
        // The accesstoken key stays in the table on strategy paths as well, only without the
        // token; the request recorded in the test above shows that such a header isn't sent.
        Assert.Equal(["Content-Type", "Authorization", "productversionname", "accesstoken", "platform", "rid", "sign"], headers.Keys);
    }

    [Fact]
    public void A_post_without_data_has_no_body_and_an_empty_signature_and_a_get_without_parameters_is_not_sent()
    {
        // The bodiless POST does reach the server, and 1006 is its refusal. The GET below is
        // stopped on the client, which answers -1 and leaves no recorded request.
        var (ok, response) = Request(null, "/stat");
        Assert.False(ok);
        Assert.Equal(1006, response.code);
        var sent = _sdk.Server.Requests.Last("/stat")!;
        Assert.Null(sent.Plain);
        Assert.Equal("", sent.Headers["sign"]);

        (ok, response) = Request(new object(), "/fb/flash", "GET");
        Assert.False(ok);
        Assert.Equal(-1, response.code);
        Assert.Null(_sdk.Server.Requests.Last("/fb/flash"));
    }

    [Fact]
    public void A_service_used_before_start_up_logs_and_yields_nothing()
    {
        // Destroying the SDK object takes the services with it, which gives the same state as
        // using them before start-up.
        Object.DestroyImmediate(_sdk.SdkObject);
        Assert.Null(YarvNet.Instance);
        Assert.True(_sdk.Log.Contains("SDK 未初始化，请先调用 VLBase.Init();"));

        // The upload queue treats a missing statistics service as a failed upload and keeps its records.
        PhoneInfoWrapper.GetUniqueId(null);
        Analytics.Track("kept");
        UploadDataManager.Inst.UserInfoUpload();
        // The failed upload raises the record's attempt count to 1 and leaves it in the queue.
        Assert.Equal(1, UploadDataManager.Inst.eventList.Single().times);
    }

    /// <summary>
    /// Code -1 marks answers the client itself could not use, whereas 500 is taken from the
    /// server's envelope or HTTP status. With an empty error body the status line serves as the
    /// message.
    /// </summary>
    public static TheoryData<FaultMode, int, string> Faults => new()
    {
        { FaultMode.EmptyBody, -1, "empty response" },
        { FaultMode.NotJson, -1, "invalid response" },
        { FaultMode.WrongShape, -1, "invalid response" },
        { FaultMode.BadCipher, -1, "invalid response" },
        { FaultMode.FailureEnvelope, 500, "sandbox failure" },
        { FaultMode.HttpError, 500, "sandbox http error" },
        { FaultMode.HttpErrorEmpty, 500, "HTTP/1.1 500" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_answer_ends_in_one_failed_completion_and_a_red_log_line(FaultMode fault, int code, string msg)
    {
        _sdk.Server.Faults.Set(fault);
        var (ok, response) = Request(new StrategyRequestBean { biz_codes = "RewardModel" }, "/ab");
        Assert.False(ok);
        Assert.Equal(code, response.code);
        Assert.Contains(msg, response.msg);
        Assert.Contains(_sdk.Log.Messages(LogLevel.Error), l => l.StartsWith("<color=red>", StringComparison.Ordinal));
    }

    [Fact]
    public void A_time_out_a_closed_port_a_wrong_secret_and_no_network_fail_through_the_completion()
    {
        // The delayed answer outlasts the one-second time-out given below. The fault is cleared
        // afterwards so that the next case gets a real answer.
        _sdk.Server.Faults.Set(FaultMode.Delay);
        var (ok, response) = Request(new StrategyRequestBean(), "/ab", timeout: 1);
        Assert.False(ok);
        Assert.Equal(-1, response.code);
        Assert.Contains("timeout", response.msg, StringComparison.OrdinalIgnoreCase);
        _sdk.Server.Faults.Clear();

        // The wrong secret stays in the header table for the rest of the test, which does no harm
        // because the remaining cases never reach the server.
        _sdk.Strategy.HeaderDict["Authorization"] = "Basic " + Convert.ToBase64String("test-app-key:wrong"u8.ToArray());
        (ok, response) = Request(new StrategyRequestBean(), "/ab");
        Assert.False(ok);
        Assert.Equal(401, response.code);
        Assert.Contains("bad application key or secret", response.msg);

        var server = VLConfig.Instance!.serverUrl;
        // Binding to port 0 lets the system pick a free port. Leaving the block closes the
        // listener, so the address then points at a port where nothing listens.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            VLConfig.Instance.serverUrl = "http://127.0.0.1:" + ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        (ok, response) = Request(new StrategyRequestBean(), "/ab");
        Assert.False(ok);
        Assert.Equal(-1, response.code);
        // With the working address back, the last case can fail only through the reachability
        // setting.
        VLConfig.Instance.serverUrl = server;

        Platform.Reachability = NetworkReachability.NotReachable;
        (bool, BaseResponseBean)? offline = null;
        _sdk.Strategy.StartRequest<BaseResponseBean>(new StrategyRequestBean(), "/ab", (o, r) => offline = (o, r), "POST", 10);
        // No frames are run here: without a network the completion is called before StartRequest
        // returns.
        Assert.NotNull(offline);
        Assert.Equal((false, -1, "NotReachable"), (offline.Value.Item1, offline.Value.Item2.code, offline.Value.Item2.msg));
    }

    [Fact]
    public void The_untyped_requests_return_the_platform_message_and_refuse_a_random_member_or_a_non_object()
    {
        _sdk.Login();
        (bool Ok, string? Msg, string Data)? result = null;
        _sdk.Account.Post("""{"currency":"EUR","total":1}""", YarvNet.API_TRANSACTION, (ok, msg, data) => result = (ok, msg, data));
        _sdk.RunUntil(() => result != null);
        // The data argument is JSON text, so an answer without data arrives as the word null, not
        // as a null reference.
        Assert.Equal((false, "unknown currency", "null"), result);

        result = null;
        _sdk.Account.Get("""{"gfbtoken":"via-script"}""", YarvNet.API_FIREBASE_TOKEN_UPDATE, (ok, msg, data) => result = (ok, msg, data));
        _sdk.RunUntil(() => result != null);
        Assert.True(result!.Value.Ok);
        // The JSON members become parameter text, and the pipeline appends a numeric random member
        // of its own.
        Assert.Matches("^gfbtoken=via-script&random=[0-9]+&$", _sdk.Server.Requests.Last("/fb/flash")!.Plain);
        Assert.Equal("via-script", _sdk.Server.Store.PushToken(_sdk.UserId));

        // The name random is reserved for the member the pipeline adds, so a caller's own is
        // refused with an exception at the call, as is JSON that isn't an object.
        Assert.ThrowsAny<ArgumentException>(() => _sdk.Account.Post("""{"random":"1"}""", "/x", null));
        Assert.ThrowsAny<Exception>(() => _sdk.Account.Post("[1]", "/x", null));
    }

    [Fact]
    public void A_replayed_request_is_refused()
    {
        var sent = _sdk.Server.Requests;
        var (ok, _) = Request(new StrategyRequestBean { biz_codes = "RewardModel" }, "/ab");
        Assert.True(ok);
        var first = sent.Last("/ab")!;
        // Builds a second request by hand from the first one's plain text, enciphered again, and
        // its original rid and signature. It is valid in itself, so 409 shows that the server
        // remembers what it has already accepted.
        using var replay = new HttpRequestMessage(HttpMethod.Post, _sdk.Server.BaseUrl + "/ab")
        {
            Content = new StringContent(EncryUtil.EntryData(first.Plain, EntryType.AES)!),
        };
        foreach (var name in new[] { "Authorization", "rid", "sign", "platform" }) replay.Headers.TryAddWithoutValidation(name, first.Headers[name]);
        Assert.Equal(409, _sdk.SendRaw(replay));
    }
}
