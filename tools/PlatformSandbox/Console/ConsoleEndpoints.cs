/*
 * Wires the console's page, its JSON API and its event stream into the web application. MapConsole
 * puts the token guard in front of everything under the console's path and then lets one method
 * per area register its routes. The handlers keep no state of their own: they read and change the
 * store, fault switch, request recorder and content versions handed over in ConsoleContext.
 * Refusals are answered as JSON with an "error" text, which the page's script shows to the user.
 */
using System.Reflection;
using Microsoft.AspNetCore.Http.Features;
using System.Text.Json;
using PlatformSandbox.Api;
using PlatformSandbox.Content;
using PlatformSandbox.Storage;

namespace PlatformSandbox.Console;

/// <summary>What the console reads and steers.</summary>
public sealed record ConsoleContext(
    SandboxStore Store, FaultSwitch Faults, RequestRecorder Requests, ContentVersions Content, ConsoleEvents Events,
    string AppKey, Func<string> ContentLink, Action<PushMessage> PushSent);

/// <summary>The console: one static page at "/console" over a JSON API under "/console/api", with live change events.</summary>
public static class ConsoleEndpoints
{
    /// <summary>
    /// Limits only the analytics table on the page; the attribution and ad reports read without
    /// this limit.
    /// </summary>
    private const int AnalyticsShown = 300;
    /// <summary>
    /// 1,073,741,824 bytes (1 GiB), applied both to the whole request body and to each multipart
    /// section.
    /// </summary>
    private const long PublishLimit = 1L << 30;

    public static void MapConsole(this WebApplication app, ConsoleAccess access, ConsoleContext console)
    {
        // The match is by whole path segments: "/console" and "/console/api/users" pass through
        // the guard, "/consoles" does not. A new console route therefore has to stay under this
        // prefix to need the token.
        app.UseWhen(c => c.Request.Path.StartsWithSegments(ConsoleAccess.PathPrefix), branch => branch.Use(access.Guard));
        // Handed to each event stream, which otherwise stays open for as long as its page does, so
        // that it can learn of the shutdown.
        var stopping = app.Lifetime.ApplicationStopping;

        app.MapGet("/console", () => Asset("console.html", "text/html; charset=utf-8"));
        app.MapGet("/console/app.js", () => Asset("console.js", "text/javascript; charset=utf-8"));
        app.MapGet("/console/app.css", () => Asset("console.css", "text/css; charset=utf-8"));
        app.MapGet("/console/events", (HttpContext c) => console.Events.Stream(c, stopping));

        var api = app.MapGroup("/console/api");
        MapAccounts(api, console);
        MapRequestsAndAnalytics(api, console);
        MapConfiguration(api, console);
        MapContent(api, console);
        MapPushAndFaults(api, console);
    }

    private static void MapAccounts(RouteGroupBuilder api, ConsoleContext console)
    {
        var store = console.Store;
        api.MapGet("/users", () => store.Users());
        api.MapGet("/users/{id:long}/ledger", (long id) => store.Ledger(id));
        api.MapGet("/withdrawals", () => store.Withdrawals());
        // Registers two routes, one ending in "approve" and one in "refuse", which differ only in
        // the flag passed to the store. The store's false becomes a 404, so a second click on a
        // decided request is reported and not taken for success.
        foreach (var (decision, approve) in new[] { ("approve", true), ("refuse", false) })
            api.MapPost("/withdrawals/{id}/" + decision, (string id) =>
                store.DecideWithdrawal(id, approve) ? Results.Ok() : Problem(404, "no pending withdrawal request " + id));
    }

    private static void MapRequestsAndAnalytics(RouteGroupBuilder api, ConsoleContext console)
    {
        api.MapGet("/requests", () => console.Requests.Newest().Select(RequestView.Summary));
        // Searches the requests the recorder still holds. One that was listed a moment ago may be
        // gone by now, hence the 404 with its own message.
        api.MapGet("/requests/{id:long}", (long id) => console.Requests.Newest().FirstOrDefault(r => r.Id == id) is { } r
            ? Results.Json(RequestView.Details(r, console.AppKey)) : Problem(404, "request no longer kept"));
        api.MapGet("/analytics", (string? table) =>
        {
            var tables = new[] { AnalyticsColumns.EventTable, AnalyticsColumns.BaseInfoTable };
            // With no table in the query the event table is shown. The name is returned with the
            // rows so that the page can select it.
            var shown = string.IsNullOrEmpty(table) ? AnalyticsColumns.EventTable : table;
            var rows = console.Store.LatestAnalytics(shown, AnalyticsShown);
            return new
            {
                table = shown,
                tables,
                columns = AnalyticsColumns.Of(shown),
                rows = rows.Select(r => new { r.Id, r.Version, r.Received, values = AnalyticsColumns.Decode(r) }),
            };
        });
        // Reads with the largest possible limit because a device's latest record may be far back;
        // a cut-off would drop quiet devices from the report.
        api.MapGet("/attribution", () => AttributionReport.Build(console.Store.LatestAnalytics(AnalyticsColumns.BaseInfoTable, int.MaxValue)));
        api.MapGet("/ads", () =>
        {
            // Formats and revenue are worked out from the uploaded events, while the network part
            // comes from the store's own ad records, so the two can differ.
            var (formats, revenue) = AdReport.Build(console.Store.LatestAnalytics(AnalyticsColumns.EventTable, int.MaxValue));
            return new { formats, revenue, network = AdReport.Network(console.Store.AdRecords()) };
        });
    }

    private static void MapConfiguration(RouteGroupBuilder api, ConsoleContext console)
    {
        var store = console.Store;
        api.MapGet("/config", () => new { strategies = store.AllStrategies(), gameConfig = store.GameConfigRows() });
        api.MapPost("/strategies", (StrategyRow s) =>
        {
            // The three key parts must contain more than blanks, but the value may be empty; only
            // a missing one is refused. The keys are trimmed before storing and the value is kept
            // exactly as sent.
            if (Blank(s.biz) || Blank(s.vid) || Blank(s.fkey) || s.fvalue == null) return Problem(400, "biz, vid, fkey and fvalue are needed");
            store.SetStrategy(s.biz.Trim(), s.vid.Trim(), s.fkey.Trim(), s.fvalue);
            return Results.Ok();
        });
        // The store is asked by business code and field alone; the variant and value in the posted
        // row play no part.
        api.MapPost("/strategies/delete", (StrategyRow s) => store.DeleteStrategy(s.biz, s.fkey) ? Results.Ok() : Problem(404, "no such strategy field"));
        api.MapPost("/game-config", (GameConfigEdit e) =>
        {
            if (Blank(e.Biz)) return Problem(400, "a business code is needed");
            // Checked before the store is touched, so an entry that is an array, a number or
            // broken JSON is not saved.
            if (!IsJsonObject(e.Entry)) return Problem(400, "the entry is not a JSON object");
            // No id means a new entry. With an id the entry is updated, and an id the store does
            // not know gives a 404 instead of creating one.
            if (e.Id is not { } id) store.AddGameConfig(e.Biz.Trim(), e.Entry);
            else if (!store.UpdateGameConfig(id, e.Biz.Trim(), e.Entry)) return Problem(404, "no such entry");
            return Results.Ok();
        });
        api.MapPost("/game-config/{id:long}/delete", (long id) => store.DeleteGameConfig(id) ? Results.Ok() : Problem(404, "no such entry"));
    }

    private static void MapContent(RouteGroupBuilder api, ConsoleContext console)
    {
        var content = console.Content;
        // The record's address is the link and the record name joined without a separator, so the
        // link has to bring its own trailing slash.
        api.MapGet("/content", () => new
        {
            link = console.ContentLink(),
            record = content.Record(console.ContentLink()),
            recordUrl = console.ContentLink() + ContentVersions.RecordName,
            current = content.Current,
            versions = console.Store.ContentVersions(),
        });
        api.MapPost("/content", async (HttpRequest request) =>
        {
            // Has to come first, because reading a form from a request of another content type
            // throws.
            if (!request.HasFormContentType) return Problem(400, "send the folder's files as a form");
            // A packed game is larger, and has more files, than the server's defaults for a form allow.
            if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = PublishLimit;
            // The body limit must be raised before this call: once reading has begun, the server
            // no longer lets it change. The form options carry limits of their own, so both have
            // to allow the size.
            var form = await request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = PublishLimit, ValueCountLimit = 100_000 }, request.HttpContext.RequestAborted);
            var paths = form["path"];
            // Files and paths are two separate lists matched by index; with unequal counts a file
            // could be published under another file's path.
            if (paths.Count != form.Files.Count) return Problem(400, "each file needs its path");
            // Every file is copied into memory before publishing starts, so an upload that breaks
            // off midway publishes nothing, at the cost of holding the whole folder in memory.
            var files = new List<(string, byte[])>();
            for (var i = 0; i < form.Files.Count; i++)
            {
                using var stream = new MemoryStream();
                await form.Files[i].CopyToAsync(stream, request.HttpContext.RequestAborted);
                files.Add((paths[i] ?? "", stream.ToArray()));
            }
            // Only the publishing rules' own exception becomes a 400 with its message; other
            // failures go on as server errors.
            try { return Results.Json(new { version = content.Publish(files) }); }
            catch (ContentPublishException e) { return Problem(400, e.Message); }
        }).DisableAntiforgery();
        api.MapPost("/content/rollback", () =>
        {
            try { return Results.Json(new { current = content.RollBack() }); }
            catch (ContentPublishException e) { return Problem(400, e.Message); }
        });
    }

    private static void MapPushAndFaults(RouteGroupBuilder api, ConsoleContext console)
    {
        var store = console.Store;
        // Shapes the store's rows for the page. Push tokens leave the server only in masked form.
        api.MapGet("/push", () => new
        {
            devices = store.PushTokens().Select(d => new { userId = d.UserId, token = Masked(d.Token) }),
            tasks = store.AllPushTasks().Select(t => new { t.UserId, t.Task.id, t.Task.title, t.Task.body, t.Task.data, t.Task.delay, t.Task.cancelled }),
            messages = store.PushMessages().Select(m => new { m.Id, m.UserId, m.Title, m.Body, m.Data, m.Sent }),
        });
        api.MapPost("/push", (PushSend p) =>
        {
            // The message is stored first, and a null result means that there is no device to send
            // to. The callback therefore runs only for a message that has been recorded.
            if (store.AddPushMessage(p.UserId, p.Title, p.Body, p.Data) is not { } message) return Problem(404, "that user has no registered device");
            console.PushSent(message);
            return Results.Ok();
        });

        // Reports the current faults along with the names the forms may offer. A content fault
        // without a limit is held as int.MaxValue and sent as -1, so that both kinds of fault use
        // a negative count for "until cleared".
        api.MapGet("/faults", () =>
        {
            var (mode, path, remaining) = console.Faults.State;
            return new
            {
                platform = new { mode = mode.ToString(), path, remaining, delayMs = (int)console.Faults.Delay.TotalMilliseconds },
                modes = Enum.GetNames<FaultMode>(),
                content = console.Content.Options.ActiveFaults().Select(f => new { f.Path, fault = f.Fault.ToString(), remaining = f.Remaining == int.MaxValue ? -1 : f.Remaining }),
                contentModes = Enum.GetNames<ContentFault>(),
            };
        });
        api.MapPost("/faults/platform", (PlatformFaultEdit f) =>
        {
            // An unknown mode is refused before anything changes, so the delay is left untouched
            // too.
            if (!Enum.TryParse<FaultMode>(f.Mode, out var mode)) return Problem(400, "unknown fault " + f.Mode);
            // A missing delay keeps the present one. Others are held between 0 and 120,000 ms: -5
            // becomes 0 and 200,000 becomes 120,000.
            if (f.DelayMs is { } ms) console.Faults.Delay = TimeSpan.FromMilliseconds(Math.Clamp(ms, 0, 120_000));
            // A blank path is passed as null, for every path. Only a positive count or -1 is taken
            // as given: 3 stays 3, while 0, -4 or none becomes -1, until cleared.
            console.Faults.Set(mode, Blank(f.Path) ? null : f.Path!.Trim(), f.Count is { } n and (> 0 or -1) ? n : -1);
            console.Events.Publish("faults");
            return Results.Ok();
        });
        api.MapPost("/faults/content", (ContentFaultEdit f) =>
        {
            if (!Enum.TryParse<ContentFault>(f.Fault, out var fault) || Blank(f.Path)) return Problem(400, "a path and a known fault are needed");
            // A leading slash is removed, so "/1.0.1/files.txt" and "1.0.1/files.txt" name the
            // same file. A missing, zero or negative count becomes int.MaxValue, meaning until
            // cleared.
            console.Content.Options.SetFault(f.Path!.Trim().TrimStart('/'), fault, f.Times is > 0 ? f.Times.Value : int.MaxValue);
            console.Events.Publish("faults");
            return Results.Ok();
        });
        api.MapPost("/faults/clear", () =>
        {
            // Both sets of faults are cleared before the one event goes out, so a page that
            // redraws on it sees neither.
            console.Faults.Clear();
            console.Content.Options.ClearFaults();
            console.Events.Publish("faults");
            return Results.Ok();
        });
    }

    /// <summary>
    /// A null Id asks for a new entry, any other for a change to an existing one.
    /// </summary>
    public sealed record GameConfigEdit(long? Id, string Biz, string Entry);
    public sealed record PushSend(long UserId, string? Title, string? Body, string? Data);
    /// <summary>
    /// Count and DelayMs are nullable so that a field left blank on the page can be told from 0.
    /// </summary>
    public sealed record PlatformFaultEdit(string Mode, string? Path, int? Count, int? DelayMs);
    public sealed record ContentFaultEdit(string Path, string Fault, int? Times);

    private static bool Blank(string? s) => string.IsNullOrWhiteSpace(s);

    /// <summary>
    /// Shows the first four characters, enough to tell devices apart: "abcdefgh" gives "abcd***". A
    /// token of six characters or fewer is hidden whole, as four would reveal most of it.
    /// </summary>
    private static string Masked(string token) => token.Length > 6 ? token[..4] + "***" : "***";

    private static bool IsJsonObject(string? text)
    {
        // Null would make the parser throw an exception that the catch below does not cover.
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// The property name "error" is what the script's api function looks for; under another name
    /// the user would see only the status text.
    /// </summary>
    private static IResult Problem(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    /// <summary>
    /// Reads a file embedded in the assembly, anew for each request. The resource name is the fixed
    /// prefix plus the file name, so moving or renaming an asset, or not embedding it, ends in the
    /// exception below.
    /// </summary>
    private static IResult Asset(string name, string contentType)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("PlatformSandbox.Console.Assets." + name)
            ?? throw new InvalidOperationException("console asset missing: " + name);
        using var reader = new StreamReader(stream);
        return Results.Text(reader.ReadToEnd(), contentType);
    }
}
