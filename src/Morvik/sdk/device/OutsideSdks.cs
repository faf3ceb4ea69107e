namespace Vorlane;

/// <summary>
/// The outside services the SDK talks to, chosen by the host at start (a device adapter, the desktop stand-in, or a
/// test's stand-in). Null means the service is not on this build.
/// </summary>
public static class OutsideSdks
{
    private sealed class State
    {
        public IAttributionSdk? Attribution;
        public IPushService? Push;
        public IUserProperties? UserProperties;
    }

    private static State S => Engine.EngineContext.Current.Get<State>();

    public static IAttributionSdk? Attribution { get => S.Attribution; set => S.Attribution = value; }

    public static IPushService? Push { get => S.Push; set => S.Push = value; }

    public static IUserProperties? UserProperties { get => S.UserProperties; set => S.UserProperties = value; }

    /// <summary>On a device whose plug-in layer is installed, the adapters over it; elsewhere nothing changes.</summary>
    public static void UseDevicePlugins()
    {
        if (PluginAttribution.Open() is not { } attribution) return;
        Attribution = attribution;
        Push = PluginPush.Open();
        UserProperties = PluginUserProperties.Open();
    }
}
