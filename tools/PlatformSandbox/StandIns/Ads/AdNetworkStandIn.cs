using System.Collections.Concurrent;
using PlatformSandbox.Storage;

namespace PlatformSandbox.StandIns.Ads;

/// <summary>
/// Stands in for the ad networks behind the mediation SDK on the desktop: units made on first request with plain
/// settings (changed by the console or a test), fills and failures decided per load, impressions, clicks and revenue
/// recorded in the store.
/// </summary>
public sealed class AdNetworkStandIn(SandboxStore store)
{
    public const int NoFillCode = 204, NetworkErrorCode = -1000, DisplayFailedCode = -1;

    private readonly ConcurrentDictionary<string, AdUnit> _units = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private AdFault _fault = AdFault.None;

    /// <summary>Where the units' media files lie; none: every creative is a plain card.</summary>
    public string? MediaFolder { get; set; }

    /// <summary>Decides fills below the fill rate; a test may make it deterministic.</summary>
    public Func<double> Random { get; set; } = () => System.Random.Shared.NextDouble();

    public AdFault Fault
    {
        get { lock (_gate) return _fault; }
        set { lock (_gate) _fault = value; }
    }

    public IReadOnlyList<AdUnit> Units => _units.Values.OrderBy(u => u.Id, StringComparer.Ordinal).ToList();

    public AdUnit Unit(string id, string format) => _units.GetOrAdd(id, _ => AdUnit.Default(id, format));

    public void Set(AdUnit unit) => _units[unit.Id] = unit;

    /// <summary>The answer to one load: a served ad, or the error, after the unit's latency.</summary>
    public async Task<(ServedAd? Ad, AdError? Error)> LoadAsync(string device, string unitId, string format, string baseUrl, CancellationToken cancel)
    {
        var unit = Unit(unitId, format);
        var fault = TakeFault(unitId);
        var latency = fault.Kind == AdFaultKind.Latency ? fault.LatencyMs : unit.LatencyMs;
        if (latency > 0) await Task.Delay(latency, cancel);
        if (fault.Kind == AdFaultKind.LoadError) return (null, new AdError(NetworkErrorCode, "sandbox load error"));
        if (unit.LoadError is { } error) return (null, error);
        if (fault.Kind == AdFaultKind.NoFill || Random() >= unit.FillRate) return (null, new AdError(NoFillCode, "no fill"));
        store.AddAdRecord("request", unit.Id, unit.Format, device, null, 0);
        var displayError = fault.Kind == AdFaultKind.DisplayError ? new AdError(DisplayFailedCode, "sandbox display error") : unit.DisplayError;
        var media = MediaPath(unit) != null ? baseUrl + StandInEndpoints.Prefix + "/ads/media/" + Uri.EscapeDataString(unit.Id) : null;
        return (new ServedAd(Guid.NewGuid().ToString("D"), unit.Id, unit.Format, unit.Network, "creative-" + unit.Id, unit.Title, unit.CallToAction,
            unit.ClickUrl, media, unit.DurationSeconds, unit.CloseAfter, unit.Revenue, displayError), null);
    }

    /// <summary>Records the impression and gives its revenue.</summary>
    public double Impression(string device, string unitId, string adId)
    {
        var unit = _units.GetValueOrDefault(unitId);
        var revenue = unit?.Revenue ?? 0;
        store.AddAdRecord("impression", unitId, unit?.Format ?? "", device, adId, revenue);
        return revenue;
    }

    public void Click(string device, string unitId, string adId) =>
        store.AddAdRecord("click", unitId, _units.GetValueOrDefault(unitId)?.Format ?? "", device, adId, 0);

    /// <summary>The unit's media file; only a file inside the media folder counts.</summary>
    public string? MediaPath(AdUnit unit)
    {
        if (MediaFolder is not { } folder || string.IsNullOrEmpty(unit.Media)) return null;
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(Path.Combine(root, unit.Media));
        return path.StartsWith(root, StringComparison.Ordinal) && File.Exists(path) ? path : null;
    }

    private AdFault TakeFault(string unitId)
    {
        lock (_gate)
        {
            var fault = _fault;
            if (fault.Kind == AdFaultKind.None || (fault.Unit != null && fault.Unit != unitId) || fault.Remaining == 0) return AdFault.None;
            if (fault.Remaining > 0) _fault = fault with { Remaining = fault.Remaining - 1 };
            return fault;
        }
    }
}
