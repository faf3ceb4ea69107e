using Engine;

namespace morvik;

/// <summary>Framework switches and names; scripts may change every field.</summary>
public static class Cfg
{
    public static bool DebugMode;
    public static bool LuaByteMode;
    public static bool LuaBundleMode = true;
    public static int TimerInterval = 1;
    public static int GameFrameRate = 30;
    public static string AppName = "Game";
    public static string LuaTempDir = "Lua/";
    public static string AppPrefix = AppName + "_";
    public static string ExtName = ".cab";
    public static string sExtName = "cab";
    public static string AssetDir = "StreamingAssets";

    /// <summary>Root of the development tree.</summary>
    public static string FrameworkRoot => Platform.ApplicationDataFolder + "/" + AppName;

    /// <summary>Back to the initial values (a new process would have them).</summary>
    internal static void Reset()
    {
        DebugMode = false;
        LuaByteMode = false;
        LuaBundleMode = true;
        TimerInterval = 1;
        GameFrameRate = 30;
        AppName = "Game";
        LuaTempDir = "Lua/";
        AppPrefix = AppName + "_";
        ExtName = ".cab";
        sExtName = "cab";
        AssetDir = "StreamingAssets";
    }
}
