using System.Net.Http.Json;
using Engine;
using Lua;
using morvik;
using PlatformSandbox.StandIns;
using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>The desktop stand-ins for attribution and push, round-tripping through a real sandbox.</summary>
public sealed class SandboxStandInTests : IDisposable
{
    private readonly SdkSandbox _sdk = new();
    private readonly List<ConversionData> _raised = [];

    public SandboxStandInTests()
    {
        OutsideSdks.Attribution = new SandboxAttribution(_sdk.Server.BaseUrl);
        PhoneInfoWrapper.GetUniqueId(null);
        new GameObject(AppsFlyerTrackerCallbacks.ObjectName).AddComponent<AppsFlyerTrackerCallbacks>();
        Events.onConversionDataFinish += _raised.Add;
    }

    /// <summary>
    /// Tests that install a SandboxPush leave it in the static slot. It is disposed first, while
    /// the server it is connected to still runs; in the other tests the cast gives null and nothing
    /// happens.
    /// </summary>
    public void Dispose()
    {
        (OutsideSdks.Push as IDisposable)?.Dispose();
        _sdk.Dispose();
    }

    /// <summary>
    /// Each row holds the kind, the expected channel and the expected invite code. The test offers
    /// the network name and K7 for all kinds, so the rows show which kind lets which value through.
    /// </summary>
    public static TheoryData<string, string, string?> Choices => new()
    {
        { "organic", "Organic", null },
        { "nonorganic", "ads_network", null },
        { "invite", "af_app_invites", "K7" },
    };

    [Theory, MemberData(nameof(Choices))]
    public void Conversion_data_comes_from_the_sandbox_as_chosen_for_the_device(string kind, string channel, string? inviteCode)
    {
        // The choice is stored under this device's identifier, so it has to be made before the
        // conversion data is requested.
        _sdk.Server.Attribution.Choose(EngineDevice.UniqueIdentifier, new AttributionChoice(kind, "ads_network", "K7"));
        OutsideSdks.Attribution!.GetConversionData(AppsFlyerTrackerCallbacks.ObjectName);
        _sdk.RunUntil(() => _raised.Count == 1);
        Assert.Equal((channel, inviteCode), (PhoneInfoWrapper.conversionData.channel, PhoneInfoWrapper.conversionData.inviteCode));
    }

    [Fact]
    public void The_fault_switch_makes_attribution_fail_and_nothing_is_stored()
    {
        // Here the choice is set over HTTP, which also covers the endpoint itself.
        Assert.Equal(200, _sdk.SendRaw(new HttpRequestMessage(HttpMethod.Put, _sdk.Server.BaseUrl + "/standin/attribution")
        {
            Content = JsonContent.Create(new { kind = "organic", failure = "attribution unavailable" }),
        }));
        OutsideSdks.Attribution!.GetConversionData(AppsFlyerTrackerCallbacks.ObjectName);
        _sdk.RunUntil(() => _raised.Count == 1);
        Assert.Equal((false, "attribution unavailable"), (_raised[0].success, _raised[0].errorMsg));
        Assert.True(PhoneInfoWrapper.conversionData.IsUnknow());
    }

    [Fact]
    public void Invite_links_come_from_the_template_and_then_from_the_cache()
    {
        string? link = null;
        AppsFlyerTrackerCallbacks.GenerateInviteLink("tmpl", "C 1", l => link = l);
        _sdk.RunUntil(() => link != null);
        // The space in "C 1" is escaped in the link, while the cache key below joins template and
        // code unescaped.
        Assert.Equal(_sdk.Server.BaseUrl + "/invite/tmpl?inviteCode=C%201", link);
        Assert.Equal(link, Preferences.GetString("tmplC 1"));
    }

    [Fact]
    public void A_push_sent_from_the_console_reaches_the_event_hub_on_the_main_thread()
    {
        var push = new SandboxPush(_sdk.Server.BaseUrl);
        OutsideSdks.Push = push;
        _sdk.Login();
        var adapter = _sdk.SdkObject.AddComponent<FirebaseCloudMessagingAdapter>();
        _sdk.RunUntil(() => _sdk.Server.Store.PushToken(_sdk.UserId)?.StartsWith("sandbox-", StringComparison.Ordinal) == true);
        Assert.True(adapter.isFirebaseInitialized);

        var seen = new List<string>();
        // The assertion runs inside the handler, since only there can the raising thread be
        // checked.
        Events.onRemoteMessageReceived += (title, body) => { MainThread.Assert(); seen.Add(title + "_" + body); };
        Events.onRemoteKVReceived += kv => seen.Add(kv.Key + "=" + kv.Value);
        using var client = new HttpClient();
        client.DefaultRequestHeaders.Add("X-Console-Token", _sdk.Server.ConsoleToken);
        // The event stream may still be opening: send until it delivers.
        _sdk.RunUntil(() =>
        {
            // Checked before sending, because a message may have arrived in the frames run since
            // the last attempt.
            if (seen.Count > 0) return true;
            // Task.Run keeps the continuation off this thread, which is blocked on the result and
            // can't run frames meanwhile.
            var response = Task.Run(() => client.PostAsJsonAsync(_sdk.Server.BaseUrl + "/console/api/push",
                new { userId = _sdk.UserId, title = "Hello", body = "world", data = """{"level":"3"}""" })).GetAwaiter().GetResult();
            Assert.True(response.IsSuccessStatusCode);
            _sdk.Host.RunFrames(20);
            return seen.Count > 0;
        });
        Assert.Equal("Hello_world", seen[0]);
        Assert.Equal("level=3", seen[1]);
        Assert.Equal("Hello\nworld", PushToast.Current);
        // Runs the toast's display time at 60 frames a second, with five frames to spare.
        _sdk.Host.RunFrames((int)(PushToast.Seconds * 60) + 5);
        Assert.Null(PushToast.Current);
    }

    [Theory]
    [InlineData(LuaRuntimeKind.Puc)]
    [InlineData(LuaRuntimeKind.LuaJit)]
    public void A_push_from_the_sandbox_reaches_the_scripts_callback_with_code_5(LuaRuntimeKind runtime)
    {
        OutsideSdks.Push = new SandboxPush(_sdk.Server.BaseUrl);
        using var lua = new LuaState(runtime);
        ScriptSurface.Bind(lua);
        // The script callback stores each call as "code text", so the order of the calls can be
        // read back as one string.
        lua.DoString("""
            got = {}
            morvik.LuaHelper.SdkMgr():PreInit(function(code, text) got[#got + 1] = code .. " " .. text end)
            """);
        _sdk.Login();
        _sdk.SdkObject.AddComponent<FirebaseCloudMessagingAdapter>();
        _sdk.RunUntil(() => _sdk.Server.Store.PushToken(_sdk.UserId) is { } token && token.StartsWith("sandbox-", StringComparison.Ordinal));
        var token = _sdk.Server.Store.PushToken(_sdk.UserId)!;
        string Got() => (string)lua.DoString("return table.concat(got, '|')")[0]!;
        // The token is reported to the script first, with code 3.
        Assert.Equal("3 " + token, Got());
        using var client = new HttpClient();
        _sdk.RunUntil(() =>
        {
            Task.Run(() => client.PostAsJsonAsync(_sdk.Server.BaseUrl + "/standin/push/send", new { token, title = "Hi", body = "there", data = """{"k":"v"}""" })).GetAwaiter().GetResult();
            _sdk.Host.RunFrames(20);
            // Several sends may have been needed and each may arrive, so the checks look for the
            // text and the beginning, not for an exact whole.
            return Got().Contains("5 Hi_there", StringComparison.Ordinal);
        });
        // After the token comes the notification with code 5, then its data entry with code 4.
        Assert.StartsWith("3 " + token + "|5 Hi_there|4 获取推送键值", Got());
    }
}
