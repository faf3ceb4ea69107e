namespace Vorlane;

/// <summary>
/// The outside services the SDK talks to, chosen by the host at start (a device adapter, the desktop stand-in, or a
/// test's stand-in). Null means the service is not on this build.
/// </summary>
public static class OutsideSdks
{
    public static IAttributionSdk? Attribution { get; set; }

    public static IPushService? Push { get; set; }

    public static IUserProperties? UserProperties { get; set; }

    internal static void Reset()
    {
        Attribution = null;
        Push = null;
        UserProperties = null;
    }
}
