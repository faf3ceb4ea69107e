namespace Vorlane;

/// <summary>The analytics service's user properties.</summary>
public interface IUserProperties
{
    void SetUserProperty(string name, string? value);
}
