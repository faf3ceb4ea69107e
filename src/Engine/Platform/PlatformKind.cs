namespace Engine;

/// <summary>Where the host believes it runs. Desktop runs can simulate the mobile kinds so every platform branch is testable.</summary>
public enum PlatformKind
{
    /// <summary>A development build on a developer's desktop (Linux or Windows).</summary>
    Development,
    /// <summary>A development build on macOS.</summary>
    MacDevelopment,
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
    IOS,
}
