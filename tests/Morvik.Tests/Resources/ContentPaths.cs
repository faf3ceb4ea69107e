using morvik;

namespace Morvik.Tests.Resources;

/// <summary>Points the framework's resource folder and bundle URL at a test folder.</summary>
internal static class ContentPaths
{
    public static void Use(string folder)
    {
        var root = folder.Replace('\\', '/').TrimEnd('/') + "/";
        Util.DataPath = root;
        Util.RelativePath = "file://" + root;
    }
}
