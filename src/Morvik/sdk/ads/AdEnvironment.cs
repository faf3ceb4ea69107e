using Engine;

namespace Vorlane;

/// <summary>What the ad controllers ask of the device and the settings.</summary>
internal static class AdEnvironment
{
    private static readonly VLConfig Unset = new();

    public static VLConfig Config => VLConfig.Instance ?? Unset;

    public static IMediationSdk? Sdk => MediationSdk.Current;

    public static bool Offline => Platform.Reachability == NetworkReachability.NotReachable;

    /// <summary>The development build on a Windows or macOS desktop, where rewarded videos grant at once.</summary>
    public static bool IsWindowsOrMacEditor =>
        Platform.Kind == PlatformKind.MacDevelopment || (Platform.Kind == PlatformKind.Development && OperatingSystem.IsWindows());

    /// <summary>The wait before the next load after <paramref name="retryAttempt"/> failed loads in a row: 2, 4 ... 64 seconds.</summary>
    public static float RetryDelay(int retryAttempt) => (float)Math.Pow(2, Math.Min(6, retryAttempt));
}
