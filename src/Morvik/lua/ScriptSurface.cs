using Engine;
using Lua;

namespace morvik;

/// <summary>
/// What scripts see of the host: the framework's classes under the module table morvik, the SDK bridge, the engine's
/// types under Engine, and the generic manager singletons under their instantiated names. Some members stay hidden.
/// </summary>
public static class ScriptSurface
{
    /// <summary>Types of the framework's namespace that scripts never see.</summary>
    private static readonly HashSet<string> HiddenTypes = ["ObjectPoolManager", "TimerInfo", "ThreadEvent", "ChannelItem", "Boot", "BootScene"];

    public static void Bind(LuaState lua)
    {
        var assembly = typeof(ScriptSurface).Assembly;
        foreach (var type in assembly.GetExportedTypes())
        {
            // Of the SDK's own namespace only the script bridge is visible.
            var visibleSdk = type.Namespace == "Vorlane" && type.Name == "SdkManager";
            if ((type.Namespace != "morvik" && !visibleSdk) || type.IsNested || type.IsInterface || type.IsGenericTypeDefinition || HiddenTypes.Contains(type.Name)) continue;
            if (typeof(Attribute).IsAssignableFrom(type)) continue;
            lua.Bind(type);
            if (IsManager(type)) lua.Bind(typeof(TesselSingleton<>).MakeGenericType(type));
        }
        lua.Bind(typeof(Singleton<Game>));
        lua.Hide(typeof(Game), "AddManager");
        lua.Hide(typeof(Game), "GetManager");
        // The sound manager's clip cache and sources are its own plumbing; scripts play sounds by name.
        foreach (var member in new[] { "GetAudioClip", "GetSoundSource", "GetMusicSource" }) lua.Hide(typeof(SoundManager), member);
        if (assembly.GetType("morvik.NotiData") is { } notiData) lua.Hide(notiData, "New");
        lua.BindNamespace(typeof(GameObject).Assembly, typeof(GameObject).Namespace!);
    }

    private static bool IsManager(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(TesselSingleton<>) && t.GetGenericArguments()[0] == type) return true;
        return false;
    }
}
