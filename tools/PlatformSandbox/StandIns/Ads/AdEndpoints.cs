using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace PlatformSandbox.StandIns.Ads;

public sealed record AdLoadRequest(string? Device, string Unit, string Format);

public sealed record AdEventRequest(string? Device, string Unit, string AdId);

/// <summary>The ad network's plain JSON endpoints under "/standin/ads".</summary>
public static class AdEndpoints
{
    public const string Prefix = StandInEndpoints.Prefix + "/ads";

    public static void MapAdNetwork(this IEndpointRouteBuilder app, AdNetworkStandIn ads)
    {
        app.MapPost(Prefix + "/load", async (HttpContext context, AdLoadRequest request) =>
        {
            // The format matters beyond this call: the first load of an unknown unit id creates
            // the unit with it, and later loads keep the stored format.
            if (string.IsNullOrEmpty(request.Unit) || request.Format is not ("rewarded" or "interstitial" or "banner")) return Results.BadRequest();
            var (ad, error) = await ads.LoadAsync(request.Device ?? "", request.Unit, request.Format, $"{context.Request.Scheme}://{context.Request.Host}", context.RequestAborted);
            return ad != null ? Results.Json(new { ad }) : Results.Json(new { error });
        });

        // An impression of an unknown unit is still recorded, with revenue 0 and an empty format.
        app.MapPost(Prefix + "/impression", (AdEventRequest request) => string.IsNullOrEmpty(request.Unit)
            ? Results.BadRequest()
            : Results.Json(new { revenue = ads.Impression(request.Device ?? "", request.Unit, request.AdId) }));

        app.MapPost(Prefix + "/click", (AdEventRequest request) =>
        {
            if (string.IsNullOrEmpty(request.Unit)) return Results.BadRequest();
            ads.Click(request.Device ?? "", request.Unit, request.AdId);
            return Results.Ok();
        });

        app.MapGet(Prefix + "/units", () => Results.Json(new { units = ads.Units, fault = ads.Fault }));

        app.MapPut(Prefix + "/units", (AdUnit unit) =>
        {
            ads.Set(unit);
            return Results.Ok();
        });

        app.MapPut(Prefix + "/fault", (AdFault fault) =>
        {
            ads.Fault = fault;
            return Results.Ok();
        });

        app.MapGet(Prefix + "/media/{unit}", (string unit) =>
            ads.Units.FirstOrDefault(u => u.Id == unit) is { } found && ads.MediaPath(found) is { } path
                ? Results.File(path, Path.GetExtension(path) == ".mp4" ? "video/mp4" : "image/png")
                : Results.NotFound());
    }
}
