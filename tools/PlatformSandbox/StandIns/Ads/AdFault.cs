namespace PlatformSandbox.StandIns.Ads;

public enum AdFaultKind
{
    None,
    NoFill,
    LoadError,
    DisplayError,
    /// <summary>The answer comes after <see cref="AdFault.LatencyMs"/>.</summary>
    Latency,
}

/// <summary>A fault of the ad network for the next loads (Remaining -1: until cleared), on one unit or all.</summary>
public sealed record AdFault(AdFaultKind Kind, string? Unit = null, int Remaining = -1, int LatencyMs = 3000)
{
    public static readonly AdFault None = new(AdFaultKind.None);
}
