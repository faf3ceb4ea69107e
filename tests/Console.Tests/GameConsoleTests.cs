/*
 * Runs a headless game and a console page against one sandbox server and checks that what happens
 * on one side shows on the other. SdkSandbox holds the game and the server and is new for each
 * test; the browser is shared by the class, but each test opens its own page. The two sides wait
 * differently: the game moves on while the test drives it through RunUntil or Await, whereas the
 * page updates by itself and Shows waits for it. A test therefore usually lets the game reach the
 * server's store first and looks at the page afterwards.
 */
using System.Net;
using Microsoft.Playwright;
using Morvik.Tests.Sdk;
using PlatformSandbox.Storage;
using Vorlane;

namespace Console.Tests;

/// <summary>The console in a browser beside a headless game whose SDK talks to the same sandbox.</summary>
public sealed class GameConsoleTests(ConsoleBrowser browser) : IClassFixture<ConsoleBrowser>, IDisposable
{
    private readonly SdkSandbox _game = new();

    public void Dispose() => _game.Dispose();

    private ConsolePage Open(string section = "users") => new ConsolePage(browser.NewPage()).Open(_game.Server.ConsoleUrl, section);

    /// <summary>
    /// Turns a callback-style SDK call into a return value: the callback stores its result, and the
    /// game is driven until that has happened. The separate flag is needed because false, null or 0
    /// can be a genuine answer and could not be told from "not called yet".
    /// </summary>
    private T Await<T>(Action<Action<T>> start)
    {
        var done = false;
        T result = default!;
        start(r => (result, done) = (r, true));
        _game.RunUntil(() => done);
        return result;
    }

    [Fact]
    public void The_console_opens_with_its_token_and_refuses_without_it()
    {
        var page = browser.NewPage();
        var baseUrl = _game.Server.BaseUrl;
        foreach (var (address, shot) in new[] { (baseUrl + "/console", "token-missing"), (baseUrl + "/console?token=guess", "token-wrong") })
        {
            // A 401 does not make GotoAsync throw; it returns the response, whose status can then
            // be checked.
            var response = ConsoleBrowser.Run(() => page.GotoAsync(address));
            Assert.Equal((int)HttpStatusCode.Unauthorized, response!.Status);
            Assert.Contains("Token needed", ConsoleBrowser.Run(() => page.ContentAsync()));
            ConsoleBrowser.Screenshot(page, shot);
        }
        // The page's API requests share cookies with its browser context. Both calls therefore
        // come before the console is opened with its token, when no cookie could let them in: the
        // first has no credentials, the second just the header.
        var api = ConsoleBrowser.Run(() => page.APIRequest.GetAsync(baseUrl + "/console/api/users"));
        Assert.Equal(401, api.Status);
        var headerOnly = ConsoleBrowser.Run(() => page.APIRequest.GetAsync(baseUrl + "/console/api/users",
            new() { Headers = new Dictionary<string, string> { ["X-Console-Token"] = _game.Server.ConsoleToken } }));
        Assert.Equal(200, headerOnly.Status);

        var console = new ConsolePage(page).Open(_game.Server.ConsoleUrl);
        // The token moves into a cookie and out of the address bar.
        Assert.Equal(baseUrl + "/console#users", page.Url);
        console.Shows("#data", "No user has logged in yet.");
        // The platform API keeps its own authorisation.
        _game.Login();
        // The page is not reloaded after the login, so the row has to arrive by a live update.
        // Single also fails unless the login created exactly one user.
        console.Shows("#users", _game.Server.Store.Users().Single().Device);
    }

    [Fact]
    public void A_login_bookings_and_tracked_events_appear_while_the_game_runs_and_requests_are_shown_deciphered()
    {
        var console = Open().Shows("#data", "No user has logged in yet.");
        _game.Login();
        var user = _game.Server.Store.Users().Single();
        console.Shows("#users", user.Device);
        Assert.True(Await<bool>(done => _game.Account.AccountTransaction(0, 120, (ok, _) => done(ok))));
        // The booking of 120 is checked in two places: in the ledger that opens when the user's
        // row is clicked, and in the users table itself.
        console.Click("#users tbody tr").Shows("#ledger", "120").Shows("#users", "120").Screenshot("users");

        // The section is opened while still empty, so the rows checked below must come from live
        // updates and not from the first drawing.
        console.Show("analytics").Shows("#data", "No record uploaded yet.");
        Analytics.Track("level_start", "3", """{"level":"3"}""");
        UploadDataManager.Inst.UserInfoUpload();
        // The upload finishes while the game runs, so the game is driven until the store holds an
        // event; only then is the page checked.
        _game.RunUntil(() => _game.Server.Store.AnalyticsRecords(UploadDataManager.EventTable).Count > 0);
        console.Shows("#analytics thead", "event_name").Shows("#analytics", "level_start").Shows("#analytics", "{\"level\":\"3\"}").Screenshot("analytics");

        console.Show("requests").Shows("#requests", "/user/login");
        // The details show the payload deciphered, but the app secret and the access token appear
        // as the mask.
        console.Click("#requests tbody tr:has-text('/user/login')")
            .Shows("#request-details", "signature: valid")
            .Shows("#request-headers", $"Basic {SdkSandbox.AppKey}:***")
            .Shows("#request-payload", "google_id")
            .Shows("#request-response", "\"access_token\":\"***\"")
            .Screenshot("requests");
        // Searches the whole HTML, so a secret left in an attribute or a hidden element fails the
        // test too, not just one in visible text.
        var page = ConsoleBrowser.Run(() => console.Page.ContentAsync());
        Assert.DoesNotContain(SdkSandbox.AppSecret, page);
        Assert.DoesNotContain(YarvNet.Token, page);

        // A refused request is logged too, with the check that refused it.
        Assert.Equal(403, _game.SendRaw(ForgedLogin()));
        console.Shows("#requests tr:has-text('bad signature')", "403");
        console.Click("#requests tbody tr:has-text('bad signature')").Shows("#request-details", "signature: does not match").Shows("#request-payload", "forged");
    }

    /// <summary>A login with valid credentials and payload whose signature is not the payload's.</summary>
    private HttpRequestMessage ForgedLogin()
    {
        // The key and vector are derived from the server's address, so the payload can be
        // deciphered and the signature is the one thing wrong with the request.
        var (key, vector) = AesPayload.DeriveKey(_game.Server.BaseUrl);
        var request = new HttpRequestMessage(HttpMethod.Post, _game.Server.BaseUrl + "/user/login")
        {
            Content = new StringContent(AesPayload.Encrypt("""{"google_id":"forged"}""", key, vector)!),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Basic " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(SdkSandbox.AppKey + ":" + SdkSandbox.AppSecret)));
        request.Headers.TryAddWithoutValidation("rid", Guid.NewGuid().ToString("N"));
        // The digest is of "{}", while the encrypted body holds a google_id, so the signature is
        // well formed but belongs to another payload.
        request.Headers.TryAddWithoutValidation("sign", AesPayload.Md5Hex("{}"));
        return request;
    }

    [Fact]
    public void Withdrawals_approved_or_refused_in_the_console_are_what_the_game_reads_back()
    {
        _game.Login();
        // Of the 10 booked here, 5 and 1 are requested. The 5 is refused and returns, the 1 is
        // approved, and so the balance at the end is 10 - 1 = 9.
        Assert.True(Await<bool>(done => _game.Account.AccountTransaction(1, 10, (ok, _) => done(ok))));
        Assert.True(Await<bool>(done => _game.Account.WithdrawRequest(1, "PayPal", "me@example.com", 5, done)));
        Assert.True(Await<bool>(done => _game.Account.WithdrawRequest(1, "PayPal", "you@example.com", 1, done)));

        var console = Open("withdrawals").Shows("#withdrawals", "you@example.com");
        // The row is picked by its e-mail address, because every open request has the same buttons
        // and Click takes the first match.
        console.Click("#withdrawals tr:has-text('me@example.com') button:has-text('Refuse')").Shows("#withdrawals tr:has-text('me@example.com')", "refused");
        console.Click("#withdrawals tr:has-text('you@example.com') button:has-text('Approve')").Shows("#withdrawals tr:has-text('you@example.com')", "approved");
        console.Screenshot("withdrawals");

        var history = Await<WithdrawRecordData?>(done => _game.Account.FetchWithdrawRecord(1, 0, (_, data) => done(data)));
        // Sorting by amount makes the comparison independent of the order in which the history
        // lists the records.
        Assert.Equal([(5f, WithdrawStatusRefused), (1f, WithdrawStatusApproved)], history!.list!.Select(i => (i.total, i.status)).OrderByDescending(i => i.total));
        // A refusal books the amount back.
        Assert.Equal(9, _game.Server.Store.Balance(_game.UserId, "USD"), 6);
    }

    /// <summary>
    /// Status numbers as the game reads them from a withdrawal record; the console shows the same
    /// states as the words "approved" and "refused".
    /// </summary>
    private const int WithdrawStatusApproved = 1;
    private const int WithdrawStatusRefused = 2;

    [Fact]
    public void Strategies_and_configuration_edited_in_the_console_are_what_the_game_fetches()
    {
        var console = Open("config").Shows("#strategies", "RewardModel");
        console.Fill("#strategy-form", ("biz", "Lucky"), ("vid", "v2"), ("fkey", "Lucky"), ("fvalue", "7")).Shows("#strategies", "Lucky");
        console.Fill("#config-form", ("biz", "shop"), ("entry", """{"name":"price","value":"9"}""")).Shows("#game-config", "price");
        // The refused text must not be stored: the game counts the entries of "shop" at the end
        // and expects just the price.
        console.Fill("#config-form", ("biz", "shop"), ("entry", "not json")).Shows("#message", "not a JSON object");
        console.Screenshot("config");

        var strategies = Await<List<StrategyData>?>(done => _game.Strategy.Fetch("Lucky", (_, list) => done(list)));
        var variant = Assert.Single(strategies!);
        Assert.Equal(("v2", "Lucky", "7"), (variant.vid, variant.fields!.Single().fkey, variant.fields!.Single().fvalue));
        _game.Login();
        // A failed fetch gives -1, which keeps it apart from a successful fetch of an empty list,
        // 0.
        var entries = Await<int>(done => _game.Game.FetchConfig("shop", (ok, list) => done(ok ? list!.Count : -1)));
        Assert.Equal(1, entries);
    }

    [Fact]
    public void A_fault_switched_on_in_the_console_fails_the_games_next_request_until_cleared()
    {
        var console = Open("faults").Shows("#platform-fault-state", "no fault");
        // The fault is limited to the path /ab, which the strategy fetch below requests; the
        // request log confirms it with an /ab row marked HttpError.
        console.Fill("#platform-fault", ("mode", "HttpError"), ("path", "/ab")).Shows("#platform-fault-state", "HttpError on /ab");
        console.Fill("#content-fault", ("path", "1.0.1/files.txt"), ("fault", "Stall")).Shows("#content-faults", "Stall");
        console.Screenshot("faults");

        // The callback also comes when the request fails, with ok false, so Await returns in both
        // cases.
        bool Fetch() => Await<bool>(done => _game.Strategy.Fetch("RewardModel", (ok, _) => done(ok)));
        Assert.False(Fetch());
        console.Show("requests").Shows("#requests tr:has-text('/ab')", "HttpError");

        // One click has to clear both faults, the platform's and the content server's, and each
        // has its own text to check.
        console.Show("faults").Click("#clear-faults").Shows("#platform-fault-state", "no fault").Shows("#data", "Content server: no fault.");
        Assert.True(Fetch());
    }

    [Fact]
    public void A_push_message_goes_to_a_registered_device()
    {
        PushMessage? sent = null;
        _game.Server.PushSent += m => sent = m;
        _game.Account.firebaseToken = "device-push-token";
        _game.Login();
        // The form can reach a user only once a push token is stored for that user, so the game is
        // driven until the store has it.
        _game.RunUntil(() => _game.Server.Store.PushToken(_game.UserId) != null);

        // The console lists a device by the first four characters of its token and the mask:
        // "device-push-token" becomes "devi***".
        var console = Open("push").Shows("#push-devices", "devi***");
        console.Fill("#push-form", ("userId", _game.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("title", "Bonus"), ("body", "Come back"), ("data", "{}"))
            .Shows("#push-messages", "Come back").Screenshot("push");
        Assert.Equal(("device-push-token", "Bonus", "Come back"), (sent!.Token, sent.Title, sent.Body));
        Assert.DoesNotContain("device-push-token", ConsoleBrowser.Run(() => console.Page.ContentAsync()));

        // No device is registered for user 999, so the console must report that instead of listing
        // a message.
        console.Fill("#push-form", ("userId", "999")).Shows("#message", "no registered device");
    }

    [Fact]
    public void A_push_sent_from_the_console_reaches_the_games_script_callback()
    {
        OutsideSdks.Push = new SandboxPush(_game.Server.BaseUrl);
        using var lua = new Lua.LuaState();
        morvik.ScriptSurface.Bind(lua);
        // The script collects each callback as "code text" in the table got, which Got joins with
        // '|'. A push titled Bonus with the body "Come back" arrives as "5 Bonus_Come back".
        lua.DoString("got = {} morvik.LuaHelper.SdkMgr():PreInit(function(code, text) got[#got + 1] = code .. ' ' .. text end)");
        _game.Login();
        _game.SdkObject.AddComponent<FirebaseCloudMessagingAdapter>();
        // Waiting for the "sandbox-" prefix, and not just for any token, makes sure that the
        // stored token is one the sandbox push service issued.
        _game.RunUntil(() => _game.Server.Store.PushToken(_game.UserId) is { } token && token.StartsWith("sandbox-", StringComparison.Ordinal));
        string Got() => (string)lua.DoString("return table.concat(got, '|')")[0]!;

        var console = Open("push");
        // The game's message stream may still be opening: send until a message arrives.
        _game.RunUntil(() =>
        {
            console.Fill("#push-form", ("userId", _game.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("title", "Bonus"), ("body", "Come back"), ("data", "{}"))
                .Shows("#push-messages", "Come back");
            // Frames have to run between sending and checking so that the message can reach the
            // script. Each pass sends another message, so the script may hear several, which is
            // why Contains is used.
            _game.Host.RunFrames(20);
            return Got().Contains("5 Bonus_Come back", StringComparison.Ordinal);
        });
        console.Screenshot("push-received");
        // The toast puts a line break between title and body, where the script callback gets an
        // underscore.
        Assert.Equal("Bonus\nCome back", PushToast.Current);
    }

    [Fact]
    public void Attribution_and_ad_statistics_come_from_what_the_devices_tracked()
    {
        var console = Open("attribution").Shows("#data", "No device has reported its attribution yet.");
        console.Show("ads").Shows("#data", "No ad event tracked yet.");

        _game.Login();
        // Set before SendBaseEvent, so that the base record sent next can carry this campaign and
        // invite code.
        PhoneInfoWrapper.conversionData = new ConversionData
        {
            success = true, channel = "af_app_invites", agency = "null", inviteCode = "F00D",
            conversionData = """{"media_source":"af_app_invites","campaign":"spring","inviteCode":"F00D"}""",
        };
        UploadDataManager.Inst.SendBaseEvent("");
        void Ad(string name, string code, int status, string format) =>
            Analytics.Track(name, 0, code, status, status == 1 ? "" : "No Available", new Dictionary<string, string> { ["ad_type"] = format, ["requestCode"] = "r", ["ads_source"] = "PS202004300001", ["ad_id"] = "shop" });
        // Two requests are followed by one successful and one failed fill, which gives the 50.0 %
        // expected in the rewarded row.
        Ad("request_sdk2mediation", "301", 1, "rewarded");
        Ad("request_sdk2mediation", "301", 1, "rewarded");
        Ad("fill_mediation2sdk", "306", 1, "rewarded");
        Ad("fill_mediation2sdk", "306", 0, "rewarded");
        Ad("showfinish_mediation2sdk", "312", 1, "rewarded");
        Analytics.Track("max_impression_revenue", "", """{"AdUnitIdentifier":"unit-ins","NetworkName":"net","NetworkPlacement":"p","Placement":"shop","CreativeIdentifier":"c","Revenue":0.25}""");
        UploadDataManager.Inst.UserInfoUpload();
        // The five Ad calls and the revenue event make six records. The test is for at least six,
        // so further events tracked by the SDK do no harm.
        _game.RunUntil(() => _game.Server.Store.AnalyticsRecords(UploadDataManager.EventTable).Count >= 6
            && _game.Server.Store.AnalyticsRecords(UploadDataManager.BaseInfoTable).Count > 0);

        console.Shows("#ad-formats tr:has-text('rewarded')", "50.0 %").Shows("#ad-revenue tr:has-text('unit-ins')", "0.25").Screenshot("ads");
        console.Show("attribution").Shows("#attribution tbody tr:has-text('invite')", "F00D").Shows("#attribution", "spring").Screenshot("attribution");
    }
}
