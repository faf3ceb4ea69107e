namespace Vorlane;

/// <summary>An ad the sandbox's ad network filled: its creative, how long it runs and what it pays.</summary>
public sealed record ServedAd(string AdId, string Unit, string Format, string Network, string CreativeId, string Title, string CallToAction,
    string ClickUrl, string? MediaUrl, double DurationSeconds, double CloseAfterSeconds, double Revenue, SandboxAdError? DisplayError)
{
    public MaxAdInfo Info(double revenue = 0) => new()
    {
        AdUnitIdentifier = Unit,
        NetworkName = Network,
        NetworkPlacement = Unit,
        Placement = "",
        CreativeIdentifier = CreativeId,
        Revenue = revenue,
    };
}

public sealed record SandboxAdError(int Code, string Message);
