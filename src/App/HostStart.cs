using Engine;
using morvik;

namespace App;

/// <summary>What every way of running the host does first.</summary>
public static class HostStart
{
    public static void LogFolders()
    {
        Util.Log($"platform: {Platform.Kind}");
        Util.Log($"data folder: {Util.DataPath}");
        Util.Log($"content folder: {Util.AppContentPath()}");
    }
}
