/*
 * Keeps the framework's settings in one state object that belongs to the current engine context,
 * and exposes them as static properties that forward to it. Reset writes the starting values
 * through those same properties, so it affects only the context that is current when it runs.
 */
using Engine;

namespace morvik;

/// <summary>Framework switches and names; scripts may change every field.</summary>
public static class Cfg
{
    /// <summary>
    /// These initial values are repeated in Reset, so change both together.
    /// </summary>
    private sealed class State
    {
        public bool DebugMode;
        public bool LuaByteMode;
        public bool LuaBundleMode = true;
        public int TimerInterval = 1;
        public int GameFrameRate = 30;
        public string AppName = "Game";
        public string LuaTempDir = "Lua/";
        public string AppPrefix = "Game_";
        /// <summary>
        /// Includes the dot because it is appended directly to names: "scene/Boot" becomes
        /// "scene/Boot.cab".
        /// </summary>
        public string ExtName = ".cab";
        public string sExtName = "cab";
        /// <summary>
        /// BootScene also opens a bundle of this name to read the manifest.
        /// </summary>
        public string AssetDir = "StreamingAssets";
    }

    /// <summary>
    /// Looked up on every access, so nothing here holds on to a previous context's values.
    /// </summary>
    private static State S => EngineContext.Current.Get<State>();

    public static bool DebugMode { get => S.DebugMode; set => S.DebugMode = value; }
    public static bool LuaByteMode { get => S.LuaByteMode; set => S.LuaByteMode = value; }
    public static bool LuaBundleMode { get => S.LuaBundleMode; set => S.LuaBundleMode = value; }
    public static int TimerInterval { get => S.TimerInterval; set => S.TimerInterval = value; }
    public static int GameFrameRate { get => S.GameFrameRate; set => S.GameFrameRate = value; }
    /// <summary>
    /// A new name changes FrameworkRoot at once but leaves AppPrefix as it was.
    /// </summary>
    public static string AppName { get => S.AppName; set => S.AppName = value; }
    public static string LuaTempDir { get => S.LuaTempDir; set => S.LuaTempDir = value; }
    public static string AppPrefix { get => S.AppPrefix; set => S.AppPrefix = value; }
    public static string ExtName { get => S.ExtName; set => S.ExtName = value; }
    public static string sExtName { get => S.sExtName; set => S.sExtName = value; }
    public static string AssetDir { get => S.AssetDir; set => S.AssetDir = value; }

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
        // AppName must be restored first; "Game" then gives "Game_", matching the initial value.
        AppPrefix = AppName + "_";
        ExtName = ".cab";
        sExtName = "cab";
        AssetDir = "StreamingAssets";
    }
}
