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

    /// <summary>On a device whose plug-in layer is installed, the adapters over it; elsewhere nothing changes.</summary>
    public static void UseDevicePlugins()
    {
        if (PluginAttribution.Open() is not { } attribution) return;
        Attribution = attribution;
        Push = PluginPush.Open();
        UserProperties = PluginUserProperties.Open();
    }

    internal static void Reset()
    {
        Attribution = null;
        Push = null;
        UserProperties = null;
    }
}
