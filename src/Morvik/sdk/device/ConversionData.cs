namespace Vorlane;

/// <summary>The attribution record, stored under "VLBASE_CONVERSION".</summary>
public sealed class ConversionData
{
    public bool success;
    public string? errorMsg;
    public string? conversionData;
    public string? channel;
    public string? agency;
    public string? inviteCode;

    /// <summary>True for the placeholder of a fresh installation.</summary>
    public bool IsUnknow() => channel == "unknown";
}
