/*
 * Checks how PhoneInfoWrapper finds the device's identifiers and other facts on Android, iOS and
 * desktop. A test picks the platform through Platform.Kind before it calls the wrapper, and
 * SimulatedAndroidPlugin or a direct OnGetIDFA call supplies the native answer. The wrapper keeps
 * static state and writes identifiers to Preferences, so Restart clears the former and keeps the
 * latter to show what survives a new process.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log;
    private readonly SimulatedAndroidPlugin _plugin = new();

    public DeviceInfoTests()
    {
        _log = CapturingLogSink.Install();
        // Hands out the same plug-in each time, so a test can set its answers beforehand and
        // inspect its Calls and Intents afterwards.
        AndroidPlugin.Open = () => _plugin;
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>A new process on the same device: the SDK forgets everything but the saved preferences.</summary>
    private static void Restart()
    {
        // Saving must come before the reset, which drops the values held in memory; without it the
        // identifiers would not be there to read back.
        Preferences.Save();
        Preferences.Reset();
        PhoneInfoWrapper.Reset();
    }

    [Fact]
    public void Android_asks_the_plug_in_once_then_reads_both_ids_from_storage()
    {
        Platform.Kind = PlatformKind.Android;
        // The simulated plug-in answers inside the call itself, so the callback has already run
        // when GetUniqueId returns. The "GAID:" prefix is cut off before the id is kept.
        _plugin.OnGetUniqueId = () => PhoneInfoWrapper.ReadUnique("GAID:google-ad-id");
        var calls = 0;
        PhoneInfoWrapper.GetUniqueId(() => calls++);
        Assert.Equal(1, calls);
        Assert.Equal("google-ad-id", PhoneInfoWrapper.gaid);
        var fallback = PhoneInfoWrapper.batid;
        Assert.Matches("^[0-9a-f-]{36}$", fallback);

        Restart();
        // Forgets the calls of the first run, so the last assertion speaks only of the run after
        // the restart.
        _plugin.Calls.Clear();
        (string?, string?) seen = default;
        // Reads the ids inside the callback, which proves they are set before it runs.
        PhoneInfoWrapper.GetUniqueId(() => seen = (PhoneInfoWrapper.gaid, PhoneInfoWrapper.batid));
        Assert.Equal(("google-ad-id", fallback), seen);
        Assert.DoesNotContain("getUniqueId", _plugin.Calls);
    }

    /// <summary>
    /// Three answers yield no id: nothing after the prefix, no prefix, and a second colon, which
    /// makes the text ambiguous.
    /// </summary>
    [Theory]
    [InlineData("GAID:")]
    [InlineData("nothing")]
    [InlineData("GAID:a:b")]
    public void An_answer_without_an_advertising_id_still_keeps_the_stored_fallback_and_runs_the_callback(string answer)
    {
        Platform.Kind = PlatformKind.Android;
        // The stored record has a fallback but an empty GAID, so the plug-in is still asked.
        Preferences.SetString("UniqueData", """{"GAID":"","BID":"kept-bid"}""");
        _plugin.OnGetUniqueId = () => PhoneInfoWrapper.ReadUnique(answer);
        var ran = false;
        PhoneInfoWrapper.GetUniqueId(() => ran = true);
        Assert.True(ran);
        Assert.Contains("getUniqueId", _plugin.Calls);
        Assert.True(string.IsNullOrEmpty(PhoneInfoWrapper.gaid));
        Assert.Equal("kept-bid", PhoneInfoWrapper.batid);
    }

    [Fact]
    public void A_stored_record_that_does_not_parse_is_logged_and_the_callback_does_not_run()
    {
        // The broken record raises an error that is caught and logged before the callback is
        // reached, so a caller that waits for the callback goes no further.
        Preferences.SetString("UniqueData", "{not json");
        var ran = false;
        PhoneInfoWrapper.GetUniqueId(() => ran = true);
        Assert.False(ran);
        Assert.Contains(_log.Messages(LogLevel.Error), l => l.StartsWith("错误", StringComparison.Ordinal));
    }

    [Fact]
    public void Android_probes_come_from_the_plug_in_and_its_failures_are_contained()
    {
        Platform.Kind = PlatformKind.Android;
        Assert.Equal(("BR", "a1b2c3", "42", "", true), (PhoneInfoWrapper.country, PhoneInfoWrapper.androidId, PhoneInfoWrapper.VersionCode, PhoneInfoWrapper.imei, PhoneInfoWrapper.isVpn));
        Assert.Null(PhoneInfoWrapper.idfa);
        Assert.True(PhoneInfoWrapper.getAppInstall("com.installed"));
        Assert.False(PhoneInfoWrapper.getAppInstall("com.other"));
        // A plug-in failure ends up in the log, while the probes above still returned plain
        // values.
        Assert.True(_log.Contains("package manager unavailable"));

        PhoneInfoWrapper.sendMail("help@example.com", "Hi", "", ["cc@example.com"]);
        var mail = _plugin.Intents.Single();
        Assert.Equal(("android.intent.action.SEND", "plain/text", "Choose Email Client"), (mail.Action, mail.Type, mail.ChooserTitle));
        // The empty message adds nothing, so the text ends with the label and a line break.
        Assert.Equal($"From Version:{Platform.Version} GID: Message:\n", mail.Extras[AndroidIntent.ExtraText]);
        Assert.Equal(new[] { "cc@example.com" }, mail.Extras[AndroidIntent.ExtraCc]);

        PhoneInfoWrapper.ShowAppReview();
        Assert.Equal("market://details?id=" + Platform.Identifier, _plugin.Intents[1].Data);
    }

    [Fact]
    public void The_desktop_reports_its_own_system_and_a_stable_random_advertising_substitute()
    {
        Platform.Kind = PlatformKind.LinuxDesktop;
        var ran = 0;
        PhoneInfoWrapper.GetUniqueId(() => ran++);
        Assert.Equal(1, ran);
        // The substitute is random, so the test can check only its length now and compare it after
        // the restart, where it must come back from storage.
        var substitute = PhoneInfoWrapper.gaid;
        Assert.Equal(16, substitute!.Length);
        Assert.Equal("中国移动", PhoneInfoWrapper.getOperator);
        Assert.Equal("720P(720x1280)", PhoneInfoWrapper.getPhoneScreen);
        Assert.False(string.IsNullOrEmpty(PhoneInfoWrapper.getOsVersionName));
        // Opening a store review has no desktop form and throws, unlike the Android route through
        // an intent.
        Assert.Throws<NotImplementedException>(PhoneInfoWrapper.ShowAppReview);

        Restart();
        PhoneInfoWrapper.GetUniqueId(null);
        Assert.Equal(substitute, PhoneInfoWrapper.gaid);
    }

    [Fact]
    public void IOS_answers_through_its_persistent_object_and_the_native_idfa_message()
    {
        Platform.Kind = PlatformKind.IOS;
        // Seeds the fallback id, so the batid asserted below must have been read from this
        // preference.
        Preferences.SetString("iosbid", "ios-fallback");
        var ran = false;
        PhoneInfoWrapper.GetUniqueId(() => ran = true);
        // On iOS the identifier arrives as a later native message, so the callback has to wait for
        // OnGetIDFA.
        Assert.False(ran);
        // The object is looked up by name, the way a native message addresses it; GetUniqueId has
        // created it by then.
        var native = GameObject.Find("IOSPhoneInfo")!;
        Assert.True(native.IsPersistent);
        native.GetComponent<IOSPhoneInfo>()!.OnGetIDFA("the-idfa");
        Assert.True(ran);
        Assert.Equal(("the-idfa", "ios-fallback", ""), (PhoneInfoWrapper.idfa, PhoneInfoWrapper.batid, PhoneInfoWrapper.gaid));
    }

    /// <summary>
    /// Chinese splits by region into two names, while pt-BR gives plain Portuguese. The culture is
    /// built from the second element of each array.
    /// </summary>
    [Theory]
    [InlineData(new[] { "GB", "en-GB" }, "English")]
    [InlineData(new[] { "CN", "zh-CN" }, "ChineseSimplified")]
    [InlineData(new[] { "TW", "zh-TW" }, "ChineseTraditional")]
    [InlineData(new[] { "BR", "pt-BR" }, "Portuguese")]
    public void System_languages_are_spelled_as_the_language_enumeration(string[] culture, string expected) =>
        Assert.Equal(expected, EngineDevice.LanguageOf(new System.Globalization.CultureInfo(culture[1])));

    [Fact]
    public void The_attribution_record_starts_unknown_and_survives_a_restart_with_all_members()
    {
        Assert.True(PhoneInfoWrapper.conversionData.IsUnknow());
        PhoneInfoWrapper.conversionData = new ConversionData
        {
            success = true, errorMsg = "e", conversionData = "{\"af_status\":\"Organic\"}", channel = "organic", agency = "null", inviteCode = "INV1",
        };
        Restart();
        var stored = PhoneInfoWrapper.conversionData;
        Assert.Equal((true, "e", "{\"af_status\":\"Organic\"}", "organic", "null", "INV1"),
            (stored.success, stored.errorMsg, stored.conversionData, stored.channel, stored.agency, stored.inviteCode));
        Assert.False(stored.IsUnknow());
        // The channel is also saved by itself under its own key, apart from the full record.
        Assert.Equal("organic", Preferences.GetString("channel_code"));

        // A stored record that does not parse reads as unknown and does not throw.
        Preferences.SetString("VLBASE_CONVERSION", "{broken");
        PhoneInfoWrapper.Reset();
        Assert.True(PhoneInfoWrapper.conversionData.IsUnknow());
        // Unknown is a marked state and not mere emptiness: a record with default members does not
        // count as unknown.
        Assert.False(new ConversionData().IsUnknow());
    }
}
