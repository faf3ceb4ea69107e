namespace morvik;

// Stand-in until the core helpers land; removed at the merge.
internal static class Util
{
    public static void Log(string s) => Engine.Logger.Log(DateTime.Now.ToString("[MM-dd HH:mm:ss.fff] ") + s);
    public static object?[]? CallMethod(string module, string func, params object?[] args) => null;
    public static void LogError(string s) => Engine.Logger.LogError(DateTime.Now.ToString("[MM-dd HH:mm:ss.fff] ") + s);
}
