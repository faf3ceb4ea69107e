namespace Vorlane;

/// <summary>
/// One full-screen ad at a time: the controller whose ad is up holds the gate until that ad closes or fails to
/// display, so a second show cannot take over the first one's callbacks.
/// </summary>
internal static class FullScreenAdGate
{
    private static object? _holder;

    public static bool IsHeld => _holder != null;

    public static void Take(object holder) => _holder = holder;

    public static void Release(object holder)
    {
        if (ReferenceEquals(_holder, holder)) _holder = null;
    }

    public static void Reset() => _holder = null;
}
