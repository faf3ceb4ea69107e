using Engine;
using morvik;

namespace Morvik.Tests.Resources;

/// <summary>Simulates a phone whose resource folder (and bundle URL) is the "game" folder under a test folder.</summary>
internal static class ContentPaths
{
    /// <summary>Returns the resource folder to fill.</summary>
    public static string Use(string root)
    {
        Cfg.Reset();
        Platform.Kind = PlatformKind.Android;
        Platform.PersistentDataFolder = root.Replace('\\', '/').TrimEnd('/');
        return Util.DataPath;
    }
}
