namespace Vorlane;

/// <summary>Base of the request beans; its random value has no reader, so it never reaches the wire.</summary>
public class BaseRequestBean
{
    private string _random;

    public BaseRequestBean() => _random = Random.Shared.Next(999999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string random { set => _random = value; }
}
