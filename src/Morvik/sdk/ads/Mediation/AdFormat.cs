namespace Vorlane;

/// <summary>The three ad formats of the mediation SDK.</summary>
public enum AdFormat
{
    Rewarded,
    Interstitial,
    Banner,
}
