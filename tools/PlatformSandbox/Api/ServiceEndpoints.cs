/*
 * Serves strategies, analytics uploads, game events and game configuration, translating between
 * the call's fields and the store's rows. Strategies and statistics are open to callers without a
 * user; the game routes need one, and the three event routes share GameEvent, differing only in
 * the kind they store.
 */
using System.Text.Json;
using PlatformSandbox.Storage;

namespace PlatformSandbox.Api;

/// <summary>Strategies, statistics, game events and game configuration.</summary>
public static class ServiceEndpoints
{
    public static void Map(PlatformRoutes routes, SandboxStore store)
    {
        routes.Post("/ab", call =>
        {
            var codes = Codes(call.Text("biz_codes"));
            var rows = store.Strategies(codes);
            // Without a match the answer carries null data, not an empty list. Otherwise rows
            // sharing biz and vid fold into one entry: two rows of one pair become one entry with
            // two fields.
            if (rows.Count == 0) return PlatformAnswer.Ok();
            return PlatformAnswer.Ok(rows.GroupBy(r => (r.biz, r.vid)).Select(g => new
            {
                g.Key.vid,
                g.Key.biz,
                fields = g.Select(r => new { r.fkey, r.fvalue }),
            }));
        }, requiresUser: false);
        routes.Post("/stat", call =>
        {
            var table = call.Text("tb");
            // A batch may be as long as the body itself, so the usual text limit is lifted.
            var logs = call.Text("logs", PlatformPipeline.MaxBodyBytes);
            if (string.IsNullOrEmpty(table) || string.IsNullOrEmpty(logs)) return PlatformAnswer.Fail(1006, "tb or logs missing");
            store.AddAnalytics(table, (int)call.Number("version"), logs);
            return PlatformAnswer.Ok();
        }, requiresUser: false);
        routes.Post("/game/event/begin", call => GameEvent(store, call, "begin"));
        routes.Post("/game/event/end", call => GameEvent(store, call, "end"));
        routes.Post("/game/{code}/doubled", call => GameEvent(store, call, "doubled"));
        routes.Post("/game/config", call =>
        {
            var entries = store.GameConfig(Codes(call.Text("biz_codes")));
            // Entries are stored as JSON text; parsing nests them as objects instead of quoted
            // strings.
            return PlatformAnswer.Ok(new { list = entries.Select(e => JsonDocument.Parse(e).RootElement) });
        });
    }

    /// <summary>
    /// Stores the entire body, so fields besides "game" are kept. The check for "game" also stops a
    /// call without a body before GetRawText, which throws on an undefined element.
    /// </summary>
    private static PlatformAnswer GameEvent(SandboxStore store, PlatformCall call, string kind)
    {
        var game = call.Text("game");
        if (string.IsNullOrEmpty(game)) return PlatformAnswer.Fail(1007, "game missing");
        store.AddGameEvent(call.UserId!.Value, kind, game, call.Body.GetRawText());
        return PlatformAnswer.Ok(new { });
    }

    private static string[] Codes(string? text) =>
        (text ?? "").Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
