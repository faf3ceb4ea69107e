namespace Vorlane;

/// <summary>
/// The mediation SDK of this build, chosen by the host at start: the device adapter, the desktop stand-in or a test's
/// stand-in. Null means there is none; the controllers then find no ad ready.
/// </summary>
public static class MediationSdk
{
    private sealed class State { public IMediationSdk? Current; }

    public static IMediationSdk? Current
    {
        get => Engine.EngineContext.Current.Get<State>().Current;
        set => Engine.EngineContext.Current.Get<State>().Current = value;
    }

    /// <summary>Our plug-in on this device, or null when the platform's call layer is not installed.</summary>
    public static IMediationSdk? ForDevice() => Engine.Platform.Kind switch
    {
        Engine.PlatformKind.Android when AndroidPlugin.OpenClass != null => new AndroidMediation(),
        Engine.PlatformKind.IOS when IosNative.Current != null => new IosMediation(),
        _ => null,
    };
}
