namespace PlatformSandbox.StandIns.Ads;

/// <summary>An error as the mediation SDK reports it.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>
/// One ad unit of the stand-in ad network: how often it fills, how it fails, how slowly it answers, and the creative
/// it serves (a card with a title and a call to action, over an image or a clip from the media folder when named).
/// </summary>
public sealed record AdUnit
{
    public required string Id { get; init; }
    /// <summary>"rewarded", "interstitial" or "banner".</summary>
    public required string Format { get; init; }
    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public double FillRate { get; init; } = 1;
    public int LatencyMs { get; init; }
    /// <summary>Every load fails with this error while set.</summary>
    public AdError? LoadError { get; init; }
    /// <summary>Every ad of the unit fails to display with this error while set.</summary>
    public AdError? DisplayError { get; init; }
    /// <summary>How long a full-screen ad runs, in seconds.</summary>
    public double DurationSeconds { get; init; } = 5;
    /// <summary>When the close button becomes active; an interstitial allows it before the end.</summary>
    public double? CloseAfterSeconds { get; init; }
    public double Revenue { get; init; } = 0.01;
    public string Network { get; init; } = "SandboxNetwork";
    public string Title { get; init; } = "Sandbox Adventures";
    public string CallToAction { get; init; } = "Install now";
    public string ClickUrl { get; init; } = "https://example.com/sandbox-ad";
    /// <summary>A file inside the network's media folder shown as the creative ("art/bg.png", "video/intro.mp4"); none for a plain card.</summary>
    public string? Media { get; init; }

    public double CloseAfter => CloseAfterSeconds ?? (Format == "interstitial" ? Math.Min(2, DurationSeconds) : DurationSeconds);

    public static AdUnit Default(string id, string format) => new() { Id = id, Format = format, DurationSeconds = format == "interstitial" ? 4 : 5 };
}

/// <summary>A filled ad as the stand-in hands it to the device.</summary>
public sealed record ServedAd(string AdId, string Unit, string Format, string Network, string CreativeId, string Title, string CallToAction,
    string ClickUrl, string? MediaUrl, double DurationSeconds, double CloseAfterSeconds, double Revenue, AdError? DisplayError);
