using System.Globalization;

namespace Vorlane;

/// <summary>A failure the mediation SDK reports: its error code and message.</summary>
public sealed record MaxError(int Code, string Message)
{
    public const int Unspecified = -1, NoFill = 204, AdLoadFailed = -5001, NetworkError = -1000, NetworkTimeout = -1001, NoNetwork = -1009,
        FullscreenAdAlreadyShowing = -23, FullscreenAdNotReady = -24, NoActivity = -5601, DontKeepActivitiesEnabled = -5602;

    /// <summary>The code's name, or its decimal number for a code the SDK does not name.</summary>
    public string CodeName => Code switch
    {
        Unspecified => nameof(Unspecified),
        NoFill => nameof(NoFill),
        AdLoadFailed => nameof(AdLoadFailed),
        NetworkError => nameof(NetworkError),
        NetworkTimeout => nameof(NetworkTimeout),
        NoNetwork => nameof(NoNetwork),
        FullscreenAdAlreadyShowing => nameof(FullscreenAdAlreadyShowing),
        FullscreenAdNotReady => nameof(FullscreenAdNotReady),
        NoActivity => nameof(NoActivity),
        DontKeepActivitiesEnabled => nameof(DontKeepActivitiesEnabled),
        _ => Code.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The error text of the funnel's failure reports.</summary>
    public string ReportText => "code:  " + CodeName + ", description: " + Message;
}
