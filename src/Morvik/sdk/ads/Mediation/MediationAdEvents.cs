/*
 * Relays one ad format's notifications from an SDK implementation to its listeners: each On method
 * raises the event it is paired with and passes its arguments on unchanged. Handlers run
 * synchronously on the caller's thread in the order they subscribed, so an exception in one skips
 * the later ones and reaches the caller. Nothing is stored, so a handler added after a
 * notification never sees it.
 */
namespace Vorlane;

/// <summary>The notifications of one ad format. The SDK implementation raises them; controllers subscribe.</summary>
public sealed class MediationAdEvents
{
    public event Action<string, MaxAdInfo>? Loaded;
    public event Action<string, MaxError>? LoadFailed;
    public event Action<string, MaxError, MaxAdInfo>? DisplayFailed;
    public event Action<string, MaxAdInfo>? Displayed;
    public event Action<string, MaxAdInfo>? Clicked;
    public event Action<string, MaxAdInfo>? Hidden;
    /// <summary>
    /// Can come before or after Hidden for the same ad, as ScriptedMediation plays both orders, so
    /// a listener cannot take Hidden as proof that no reward follows.
    /// </summary>
    public event Action<string, MaxReward, MaxAdInfo>? RewardReceived;
    public event Action<string, MaxAdInfo>? RevenuePaid;
    public event Action<string, MaxAdInfo>? Expanded;
    public event Action<string, MaxAdInfo>? Collapsed;

    public void OnLoaded(string unit, MaxAdInfo info) => Loaded?.Invoke(unit, info);
    public void OnLoadFailed(string unit, MaxError error) => LoadFailed?.Invoke(unit, error);
    public void OnDisplayFailed(string unit, MaxError error, MaxAdInfo info) => DisplayFailed?.Invoke(unit, error, info);
    public void OnDisplayed(string unit, MaxAdInfo info) => Displayed?.Invoke(unit, info);
    public void OnClicked(string unit, MaxAdInfo info) => Clicked?.Invoke(unit, info);
    public void OnHidden(string unit, MaxAdInfo info) => Hidden?.Invoke(unit, info);
    public void OnRewardReceived(string unit, MaxReward reward, MaxAdInfo info) => RewardReceived?.Invoke(unit, reward, info);
    public void OnRevenuePaid(string unit, MaxAdInfo info) => RevenuePaid?.Invoke(unit, info);
    public void OnExpanded(string unit, MaxAdInfo info) => Expanded?.Invoke(unit, info);
    public void OnCollapsed(string unit, MaxAdInfo info) => Collapsed?.Invoke(unit, info);

    /// <summary>How many handlers listen to the loaded notification (one per subscribed controller).</summary>
    public int LoadedListeners => Loaded?.GetInvocationList().Length ?? 0;
}
