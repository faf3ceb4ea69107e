/*
 * Checks the SDK's small helpers one by one: server time, random text, request parameters, JSON
 * reading and writing, log masking, payment grouping, the shared-instance holder, the request
 * viewer and the settings asset. The tests call the helpers directly, without a sandbox server.
 * Several helpers keep static state (server time, the delay function, the settings reader and
 * instance), so a test that replaces such state puts it back before it ends.
 */
using System.Text.Json.Nodes;
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk;

public sealed class SdkUtilitiesTests
{
    /// <summary>
    /// The zone offset is subtracted from the local time: 08:00:10 at +08:00 is 00:00:10 UTC, so
    /// 10, and 04:30 at -05:30 is 10:00 UTC, so 36000. The minutes of the offset take the sign of
    /// its hours. An empty zone counts as UTC, and a one-digit hour such as "GMT+9" is accepted.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01 08:00:10", "GMT+08:00", 10)]
    [InlineData("1970-01-01 05:00:00", "GMT-05:00", 36000)]
    [InlineData("1970-01-01 04:30:00", "GMT-05:30", 36000)]
    [InlineData("1970-01-01 05:00:00", "GMT+05:00", 0)]
    [InlineData("1970-01-02 00:00:00", "", 86400)]
    [InlineData("1970-01-01 09:00:00", "GMT+9", 0)]
    public void Server_time_counts_from_the_zone_offset_with_its_sign(string time, string zone, double seconds) =>
        Assert.Equal(seconds, TimeUtil.GetTimeStampFromFormat(time, zone));

    [Fact]
    public void Server_time_runs_on_with_the_engines_real_time()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, TimeUtil.GetRealTimeStamp());
        // 08:59:58 at +08:00 is 00:59:58 UTC. Three frames of 0.5 s bring it to 00:59:59.5, which
        // the date below shows as 00:59:59 because the half second is dropped.
        TimeUtil.SetServerTime("2026-12-23 08:59:58", "GMT+08:00");
        Assert.Equal((23, 59), (TimeUtil.currentDay, TimeUtil.currentMinute));
        var start = TimeUtil.serverTimeStamp;
        host.RunFrames(3, 0.5f);
        Assert.Equal(start + 1.5, TimeUtil.GetRealTimeStamp(), 3);
        Assert.Equal(new DateTime(2026, 12, 23, 0, 59, 59), TimeUtil.GetRealDateTime());
        // The stamp is static, and this test itself starts by expecting 0, so it must be cleared
        // again.
        TimeUtil.serverTimeStamp = 0;
    }

    [Fact]
    public void Random_strings_take_their_first_character_from_the_first_32_letters()
    {
        // The output is random, so 200 rounds are drawn to make a character outside the allowed
        // set likely to show up.
        for (var i = 0; i < 200; i++)
        {
            var s = Utils.getRandomString(16);
            Assert.Equal(16, s.Length);
            Assert.Contains(s[0], "abcdefghijklmnopqrstuvwxyzABCDEF");
            Assert.DoesNotContain('0', s);
        }
        // A length of 0 still yields one character, so callers cannot get an empty string this
        // way.
        Assert.Single(Utils.getRandomString(0));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Utils.getuuId());
    }

    private sealed class TwoInts
    {
        public int a { get; set; } = 3;
        public int b { get; set; } = 1;
        /// <summary>
        /// A public field, not a property, so it must be missing from the parameter text.
        /// </summary>
        public int ignoredField = 7;
    }

    [Fact]
    public void Parameter_text_lists_readable_properties_in_order_with_a_trailing_separator()
    {
        Assert.Equal("a=3&b=1&", RequestParameters.Of(new TwoInts()));
        // The expected value is read back from a second bean with the same input, so the check
        // holds whatever text the getter makes of "42", as long as equal inputs give equal text.
        Assert.Equal("random=" + new RandomRequestBean { random = "42" }.random + "&", RequestParameters.Of(new RandomRequestBean { random = "42" }));
        // For a JSON object, strings go in without quotes while other values keep their compact
        // JSON form.
        Assert.Equal("x=plain&n=2&o={\"k\":true}&", RequestParameters.Of(JsonNode.Parse("""{"x":"plain","n":2,"o":{"k":true}}""")!.AsObject()));
    }

    [Fact]
    public void The_json_writer_keeps_declared_names_and_order_and_never_emits_the_write_only_random()
    {
        // The input holds real control characters, whereas the raw literal holds their
        // six-character escapes. "db" is not set here, so its value comes from the type's default.
        Assert.Equal("""{"db":"ods_common","tb":"t","version":12,"logs":"a\u0001b\u0002c"}""",
            SdkJson.ToJson(new Send_BI_Data { tb = "t", version = 12, logs = "a\u0001b\u0002c" }));
        Assert.Equal("""{"zhifufangshi":null,"total":0,"paymentTypes":null,"symbol":"$"}""", SdkJson.ToJson(new WithdrawLimitInfo()));
    }

    [Fact]
    public void The_json_reader_leaves_defaults_where_the_answer_holds_null()
    {
        // A null total stays 0 and a null symbol keeps its default "$", so a null in an answer
        // never overwrites a default here.
        var info = SdkJson.FromJson<WithdrawLimitInfo>("""{"zhifufangshi":"P","total":null,"symbol":null}""")!;
        Assert.Equal(("P", 0f, "$"), (info.zhifufangshi, info.total, info.symbol));
        Assert.Null(SdkJson.FromJson<BaseResponseBean>("null"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SdkJson.FromJson<BaseResponseBean>("[1]"));
    }

    [Fact]
    public void Secrets_are_masked_in_json_log_text()
    {
        // Masking reaches nested objects and replaces the whole value, even past the escaped quote
        // in p\"q, while "code" and "now" stay readable.
        var text = SecretRedactor.Redact("""{"code":0,"data":{"access_token":"tok","uk":"user-key","now":"x"},"token":"p\"q"}""");
        Assert.Equal("""{"code":0,"data":{"access_token":"***","uk":"***","now":"x"},"token":"***"}""", text);
    }

    [Fact]
    public void Withdrawal_options_group_by_amount_in_order_of_first_appearance()
    {
        // The first option of an amount fixes the group's position and its zhifufangshi. The list
        // is rebuilt from the members, so 10 yields P,R and the "stale" entry is gone.
        var grouped = YarvNet.SortPayment([
            new() { total = 10, zhifufangshi = "P", paymentTypes = ["stale"] },
            new() { total = 5, zhifufangshi = "Q" },
            new() { total = 10, zhifufangshi = "R" },
        ])!;
        Assert.Equal([(10f, "P", "P,R"), (5f, "Q", "Q")], grouped.Select(g => (g.total, g.zhifufangshi!, string.Join(",", g.paymentTypes!))));
        Assert.Empty(YarvNet.SortPayment([])!);
        Assert.Null(YarvNet.SortPayment(null));
    }

    [Fact]
    public void Singletion_creates_once_until_disposed_and_short_waits_run_at_once()
    {
        var first = Singletion<List<int>>.Inst;
        Assert.Same(first, Singletion<List<int>>.getInstance());
        // Disposing a fresh holder object drops the static instance, so the next Inst creates
        // another list.
        new Singletion<List<int>>().Dispose();
        Assert.NotSame(first, Singletion<List<int>>.Inst);

        var ran = false;
        // 0.0009 s is under one millisecond and runs inside the call, while 0.0015 s is cut down
        // to a delay of 1 ms.
        Singletion<List<int>>.Wait(0.0009f, () => ran = true);
        Assert.True(ran);
        TimeSpan? asked = null;
        var delay = SdkDelay.Delay;
        // The replacement returns a task that never completes, so the action cannot run and only
        // the requested span is observed.
        SdkDelay.Delay = span => { asked = span; return new TaskCompletionSource().Task; };
        try
        {
            ran = false;
            Singletion<List<int>>.Wait(0.0015f, () => ran = true);
            Assert.False(ran);
            Assert.Equal(TimeSpan.FromMilliseconds(1), asked);
        }
        finally { SdkDelay.Delay = delay; }
    }

    [Fact]
    public void The_request_viewer_drops_the_json_entries_only()
    {
        var report = new Dictionary<string, string> { ["url_adress"] = "u", ["requestJson"] = "{}", ["responseJson"] = "{}" };
        // Add edits the caller's own dictionary, so the entries are gone from it after the call.
        VLNetworkViewerAsset.Add(report);
        Assert.Equal(["url_adress"], report.Keys);
        Assert.True(VLNetworkViewerAsset.Instance.track);
    }

    [Fact]
    public void The_settings_asset_loads_once_from_the_packaged_resources()
    {
        var reads = 0;
        var reader = VLConfig.ResourceReader;
        VLConfig.ResourceReader = name => { reads++; return name == "VLConfig" ? """{"serverUrl":"https://api.example.com","printLog":false}""" : null; };
        try
        {
            // Clearing the instance forces a load through the counting reader, and the second
            // access must reuse the result, leaving the count at 1.
            VLConfig.Instance = null;
            var config = VLConfig.Instance!;
            Assert.Same(config, VLConfig.Instance);
            Assert.Equal(1, reads);
            // enableFirebase and the photo text are absent from the JSON, so they show the
            // defaults surviving the load.
            Assert.Equal(("https://api.example.com", false, true, "For photo storage"), (config.serverUrl, config.printLog, config.enableFirebase, config.photoLibraryUsageDescription));
        }
        finally
        {
            VLConfig.ResourceReader = reader;
            VLConfig.Instance = null;
        }
    }
}
