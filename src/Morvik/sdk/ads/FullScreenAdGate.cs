namespace Vorlane;

/// <summary>
/// One full-screen ad at a time: the controller whose ad is up holds the gate until that ad closes or fails to
/// display, so a second show cannot take over the first one's callbacks.
/// </summary>
internal static class FullScreenAdGate
{
    private sealed class State { public object? Holder; }
    private static ref object? _holder => ref Engine.EngineContext.Current.Get<State>().Holder;

    public static bool IsHeld => _holder != null;

    /// <summary>
    /// While an ad is up, refuses the show of <paramref name="controller"/>: logs it, reports the refused attempt and tells
    /// its caller it was not shown; false when the show may go on.
    /// </summary>
    public static bool Refuse(string controller, string adType, string requestCode, string sceneType, ADDelegate.DidFail? didFail)
    {
        if (!IsHeld) return false;
        Engine.Logger.Log($"[{controller}] 已有广告在展示，本次展示失败");
        ADEventTracker.OnTriggeredFail(adType, requestCode, sceneType, "Ad Showing");
        didFail?.Invoke(sceneType);
        return true;
    }

    public static void Take(object holder) => _holder = holder;

    public static void Release(object holder)
    {
        if (ReferenceEquals(_holder, holder)) _holder = null;
    }
}
