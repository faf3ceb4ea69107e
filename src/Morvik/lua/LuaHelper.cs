using Lua;

namespace morvik;

/// <summary>Script shortcuts to the managers, and two callback relays that log what they pass on.</summary>
public static class LuaHelper
{
    /// <summary>The host type with that full name in any loaded assembly, or null.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (assembly.GetType(classname) is { } type) return type;
        return null;
    }

    public static GameManager GameMgr() => GameManager.Ins;

    public static ResourceManager ResMgr() => ResourceManager.Ins;

    public static NetworkManager NetMgr() => NetworkManager.Ins;

    public static SoundManager SoundMgr() => SoundManager.Ins;

    public static SdkManager SdkMgr() => SdkManager.Ins;

    /// <summary>Calls <paramref name="func"/> with the bytes as a Lua string, then logs their count.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        data ??= [];
        if (func is { IsAlive: true }) func.Call(data);
        Util.LogWarning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Logs the text and its length, then calls <paramref name="func"/> with it.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        data ??= "";
        Util.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (func is { IsAlive: true }) func.Call(data);
    }
}
