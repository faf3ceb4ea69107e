using System.Collections.Concurrent;
using System.Text.Json;

namespace PlatformSandbox.StandIns;

/// <summary>What the attribution stand-in says about a device's install.</summary>
public sealed record AttributionChoice(string Kind, string? MediaSource = null, string? InviteCode = null)
{
    public static readonly AttributionChoice Organic = new("organic");

    public static AttributionChoice NonOrganic(string mediaSource) => new("nonorganic", MediaSource: mediaSource);

    public static AttributionChoice Invite(string inviteCode) => new("invite", InviteCode: inviteCode);
}

/// <summary>
/// Stands in for the attribution service on the desktop: conversion data per device (organic unless chosen otherwise)
/// and invite links from a link template.
/// </summary>
public sealed class AttributionStandIn
{
    private readonly ConcurrentDictionary<string, AttributionChoice> _devices = new(StringComparer.Ordinal);

    /// <summary>The answer for devices without a choice of their own.</summary>
    public AttributionChoice Default { get; set; } = AttributionChoice.Organic;

    /// <summary>When set, every conversion-data request fails with this error.</summary>
    public string? Failure { get; set; }

    /// <summary>Invite links: "{base}" is the sandbox's address, "{oneLinkId}" and "{inviteCode}" the request's values (escaped).</summary>
    public string LinkTemplate { get; set; } = "{base}/invite/{oneLinkId}?inviteCode={inviteCode}";

    public void Choose(string device, AttributionChoice choice) => _devices[device] = choice;

    /// <summary>The conversion data text for a device, as the service would hand it over.</summary>
    public string ConversionData(string device)
    {
        var choice = _devices.GetValueOrDefault(device, Default);
        var data = choice.Kind switch
        {
            "nonorganic" => new Dictionary<string, string> { ["af_status"] = "Non-organic", ["media_source"] = choice.MediaSource ?? "", ["campaign"] = "sandbox" },
            "invite" => new Dictionary<string, string> { ["af_status"] = "Non-organic", ["media_source"] = "af_app_invites", ["inviteCode"] = choice.InviteCode ?? "" },
            _ => new Dictionary<string, string> { ["af_status"] = "Organic", ["is_first_launch"] = "true" },
        };
        return JsonSerializer.Serialize(data);
    }

    public string InviteLink(string baseUrl, string oneLinkId, string inviteCode) => LinkTemplate
        .Replace("{base}", baseUrl, StringComparison.Ordinal)
        .Replace("{oneLinkId}", Uri.EscapeDataString(oneLinkId), StringComparison.Ordinal)
        .Replace("{inviteCode}", Uri.EscapeDataString(inviteCode), StringComparison.Ordinal);
}
