namespace Vorlane;

/// <summary>The stored identifiers: the advertising id and a fallback id made once per installation.</summary>
public sealed class UniqueIDData
{
    public string? GAID;
    public string? BID;
}
