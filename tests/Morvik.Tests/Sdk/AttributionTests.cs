/*
 * Plays the attribution service by hand: the tests call the AppsFlyerTrackerCallbacks methods that
 * the service would call, while ScriptedAttribution records the invite links asked for. Each
 * conversion answer is followed to the record in PhoneInfoWrapper and to _raised, which listens on
 * Events. Invite answers are matched to their callers by a request key built from template and
 * code.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>Conversion data into the stored attribution record, the event hub, and cached invite links.</summary>
public sealed class AttributionTests : IDisposable
{
    private readonly SdkSandbox _sdk = new();
    private readonly ScriptedAttribution _attribution = new();
    private readonly AppsFlyerTrackerCallbacks _callbacks;
    private readonly List<ConversionData> _raised = [];

    public AttributionTests()
    {
        OutsideSdks.Attribution = _attribution;
        PhoneInfoWrapper.GetUniqueId(null);
        var host = new GameObject(AppsFlyerTrackerCallbacks.ObjectName);
        _callbacks = host.AddComponent<AppsFlyerTrackerCallbacks>();
        Events.onConversionDataFinish += _raised.Add;
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// An empty media_source falls back to Facebook_Ads when is_fb is set and to nonorganic
    /// otherwise; without that field af_status names the channel. An agency missing beside a
    /// media_source is the text "null", but in the organic case it stays null.
    /// </summary>
    [Theory]
    [InlineData("""{"media_source":"","is_fb":"true"}""", "Facebook_Ads", "null", null)]
    [InlineData("""{"media_source":"","agency":"ag"}""", "nonorganic", "ag", null)]
    [InlineData("""{"af_status":"Organic"}""", "Organic", null, null)]
    [InlineData("""{"media_source":"af_app_invites","inviteCode":"K7","is_fb":false}""", "af_app_invites", "null", "K7")]
    public void Conversion_data_becomes_the_stored_record(string text, string channel, string? agency, string? inviteCode)
    {
        _callbacks.onConversionDataSuccess(text);
        var stored = PhoneInfoWrapper.conversionData;
        Assert.Equal((channel, agency, inviteCode, true, text), (stored.channel, stored.agency, stored.inviteCode, stored.success, stored.conversionData));
        // Listeners get the very object that was stored, exactly once.
        Assert.Same(stored, Assert.Single(_raised));
    }

    [Fact]
    public void A_failure_is_raised_but_not_stored_and_only_the_first_success_stays()
    {
        _callbacks.onConversionDataFail("timeout");
        _callbacks.onConversionDataSuccess("""{"af_status":"Organic"}""");
        _callbacks.onConversionDataSuccess("""{"media_source":"ads"}""");
        _callbacks.onConversionDataSuccess("not json");
        // Four answers raise two events: the failure and the first success. The later success and
        // the text that does not parse raise nothing.
        Assert.Equal([(false, null), (true, "Organic")], _raised.Select(r => (r.success, r.channel)));
        Assert.Equal("timeout", _raised[0].errorMsg);
        Assert.Equal("Organic", PhoneInfoWrapper.conversionData.channel);
    }

    [Fact]
    public void A_handler_added_twice_hears_each_event_once_and_removal_stops_it()
    {
        var shown = new List<bool>();
        Action<bool> handler = shown.Add;
        Events.onAdShowEvent += handler;
        Events.onAdShowEvent += handler;
        Events.OnAdShow(true);
        Events.onAdShowEvent -= handler;
        Events.OnAdShow(false);
        // An ordinary C# event would give true, true, false here, as one removal takes away one of
        // two subscriptions.
        Assert.Equal([true], shown);
    }

    [Fact]
    public void Each_invite_answer_reaches_its_own_caller_once_and_is_served_from_the_cache_afterwards()
    {
        var a = new List<string?>();
        var b = new List<string?>();
        AppsFlyerTrackerCallbacks.GenerateInviteLink("one", "a", a.Add);
        AppsFlyerTrackerCallbacks.GenerateInviteLink("one", "b", b.Add);
        Assert.Equal([("onea", "a"), ("oneb", "b")], _attribution.InviteRequests);

        _callbacks.onInviteLinkGenerated("onea", "link-a");
        // The repeated answer finds no waiting caller, so the list for "a" keeps a single link.
        _callbacks.onInviteLinkGenerated("onea", "link-a");
        _callbacks.onInviteLinkGenerated("oneb", "link-b");
        Assert.Equal(["link-a"], a);
        Assert.Equal(["link-b"], b);

        var again = new List<string?>();
        AppsFlyerTrackerCallbacks.GenerateInviteLink("one", "a", again.Add);
        Assert.Equal(["link-a"], again);
        // The count stays at 2 because the third call was answered from the cache, within the call
        // itself.
        Assert.Equal(2, _attribution.InviteRequests.Count);
    }

    [Fact]
    public void An_extra_map_makes_its_own_cache_entry_and_a_missing_link_template_answers_null()
    {
        AppsFlyerTrackerCallbacks.GenerateInviteLink("one", "a", new Dictionary<string, string> { ["x"] = "1" }, null);
        // The 32 hexadecimal digits after "onea" set this request apart, so a link cached for the
        // plain "onea" is not given out for a different map.
        Assert.Matches("^onea[0-9a-f]{32}$", _attribution.InviteRequests.Single().Key);

        // The starting text tells a callback that received null from one that never ran.
        string? answer = "unset";
        AppsFlyerTrackerCallbacks.GenerateInviteLink("", "a", link => answer = link);
        Assert.Null(answer);
        Assert.True(_sdk.Log.Contains("未配置 af oneLink ID！！"));
    }
}
