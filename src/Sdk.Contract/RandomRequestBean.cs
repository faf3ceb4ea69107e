namespace Vorlane;

/// <summary>Parameter bean of a GET whose only parameter is "random".</summary>
public class RandomRequestBean
{
    public RandomRequestBean() => random = Random.Shared.Next(999999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string random { get; set; }
}
