using Engine;

namespace Vorlane;

/// <summary>An outside service's plug-in reached by function name: an Android class's static methods or the iOS C functions.</summary>
public interface IPluginFunctions
{
    void Call(string function, params object?[] args);

    T Call<T>(string function, params object?[] args);
}

/// <summary>The plug-in of the running device, when its platform layer is installed.</summary>
public static class PluginFunctions
{
    /// <summary>On Android the Java class <paramref name="androidClass"/>; on iOS the native call layer; otherwise null.</summary>
    public static IPluginFunctions? Open(string androidClass) => Platform.Kind switch
    {
        PlatformKind.Android when AndroidPlugin.OpenClass is { } open => new AndroidClass(open(androidClass)),
        PlatformKind.IOS when IosNative.Current is { } native => new IosFunctions(native),
        _ => null,
    };

    private sealed class AndroidClass(IAndroidPlugin jc) : IPluginFunctions
    {
        public void Call(string function, params object?[] args) => jc.CallStatic(function, args);
        public T Call<T>(string function, params object?[] args) => jc.CallStatic<T>(function, args);
    }

    private sealed class IosFunctions(IIosNative native) : IPluginFunctions
    {
        public void Call(string function, params object?[] args) => native.Call(function, args);
        public T Call<T>(string function, params object?[] args) => native.Call<T>(function, args);
    }
}
