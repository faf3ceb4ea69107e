using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace PlatformSandbox.StandIns;

public sealed record InviteRequest(string? OneLinkId, string? InviteCode);

public sealed record PushTokenRequest(string? Device);

/// <summary>Chooses the conversion data of one device, or of every device without a choice when Device is absent; Failure makes every answer fail.</summary>
public sealed record AttributionRequest(string? Device, string Kind, string? MediaSource, string? InviteCode, string? Failure);

public sealed record PushSendRequest(string Token, string? Title, string? Body, string? Data);

/// <summary>The desktop stand-ins' plain JSON endpoints under "/standin" (they stand in for outside services, not the platform).</summary>
public static class StandInEndpoints
{
    public const string Prefix = "/standin";

    public static void MapStandIns(this IEndpointRouteBuilder app, AttributionStandIn attribution, PushRelay push)
    {
        app.MapGet(Prefix + "/conversion", (string device) => attribution.Failure is { } failure
            ? Results.Json(new { error = failure }, statusCode: 503)
            : Results.Text(attribution.ConversionData(device), "application/json"));

        app.MapPut(Prefix + "/attribution", (AttributionRequest request) =>
        {
            var choice = new AttributionChoice(request.Kind, request.MediaSource, request.InviteCode);
            // A null or empty device changes the default, which devices with a choice of their own
            // do not see.
            if (request.Device is { Length: > 0 } device) attribution.Choose(device, choice);
            else attribution.Default = choice;
            // Overwritten on each request, so one without a failure also clears an earlier
            // failure, for all devices at once.
            attribution.Failure = request.Failure;
            return Results.Ok();
        });

        app.MapPost(Prefix + "/invite", (HttpContext context, InviteRequest request) =>
            Results.Json(new { link = attribution.InviteLink($"{context.Request.Scheme}://{context.Request.Host}", request.OneLinkId ?? "", request.InviteCode ?? "") }));

        // The token is not registered here; the relay first knows it when a client listens, and
        // until then a send reports 0 delivered.
        app.MapPost(Prefix + "/push/token", (PushTokenRequest _) => Results.Json(new { token = PushRelay.NewToken() }));

        app.MapPost(Prefix + "/push/send", (PushSendRequest request) => Results.Json(new { delivered = push.Deliver(request.Token, request.Title, request.Body, request.Data) }));

        // Server-sent events: one "data:" line per message, until the client goes away or the server stops.
        app.MapGet(Prefix + "/push/listen", async (HttpContext context, string token) =>
        {
            context.Response.ContentType = "text/event-stream";
            context.Response.Headers.CacheControl = "no-cache";
            // Listening starts before the greeting is written, so a client that has read the
            // greeting misses no later message; the unbounded channel holds them until the loop
            // reads.
            var channel = push.Listen(token);
            try
            {
                await context.Response.WriteAsync(": listening\n\n", context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await foreach (var message in channel.Reader.ReadAllAsync(context.RequestAborted))
                {
                    await context.Response.WriteAsync("data: " + message + "\n\n", context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                }
            }
            catch (OperationCanceledException) { }
            finally
            {
                // Needed however the stream ends: a channel left registered would go on collecting
                // messages and be counted as delivered.
                push.Unlisten(token, channel);
            }
        });
    }
}
