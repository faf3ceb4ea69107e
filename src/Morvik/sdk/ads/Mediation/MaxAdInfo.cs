namespace Vorlane;

/// <summary>What the mediation SDK tells about one ad; written to the revenue report under these names, in this order.</summary>
public sealed class MaxAdInfo
{
    public string AdUnitIdentifier { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public string NetworkPlacement { get; init; } = "";
    public string Placement { get; init; } = "";
    public string CreativeIdentifier { get; init; } = "";
    public double Revenue { get; init; }
}

/// <summary>The reward of a rewarded ad: its label and amount.</summary>
public sealed record MaxReward(string Label, int Amount);
