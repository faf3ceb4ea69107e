namespace Vorlane;

/// <summary>The user record that start-up fills.</summary>
public sealed class UserInfo
{
    public bool reward;
    public string uk = "";
    public int activeDays;
    public int registerDays;
    public double serverTimeStamp;
}
