namespace Vorlane;

/// <summary>
/// The mediation SDK of this build, chosen by the host at start: the device adapter, the desktop stand-in or a test's
/// stand-in. Null means there is none; the controllers then find no ad ready.
/// </summary>
public static class MediationSdk
{
    public static IMediationSdk? Current { get; set; }
}
