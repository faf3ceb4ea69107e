namespace Vorlane;

/// <summary>
/// The ad API's result callbacks. Each receives the scene type the caller gave to the current Show, so a caller can
/// tell which of its placements the result belongs to.
/// </summary>
public class ADDelegate
{
    /// <summary>The banner is on screen.</summary>
    public delegate void DidShow(string adUnitId);

    /// <summary>The ad was not shown.</summary>
    public delegate void DidFail(string adUnitId);

    /// <summary>A full-screen ad was closed.</summary>
    public delegate void DidHide(string adUnitId);

    /// <summary>The user earned the reward.</summary>
    public delegate void DidReward(string adUnitId);

    public delegate void DidClick(string adUnitId);

    public delegate void DidExit(string adUnitId);

    public delegate void DidReceive(string adUnitId);
}
