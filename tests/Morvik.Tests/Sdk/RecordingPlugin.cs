using System.Globalization;
using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>
/// A device's plug-in layer for the adapter tests, as an Android class or the iOS functions: every call is recorded as
/// "function(arg, …)", and calls with a result are answered from <see cref="Answers"/>. The device's answers are
/// sent by the test as scene messages.
/// </summary>
public sealed class RecordingPlugin : IAndroidPlugin, IIosNative
{
    public List<string> Calls { get; } = [];
    public List<string> OpenedClasses { get; } = [];
    public Dictionary<string, object> Answers { get; } = [];

    /// <summary>Puts this plug-in under the running platform's layer and lets the host pick the device adapters.</summary>
    public void Install()
    {
        AndroidPlugin.OpenClass = name =>
        {
            OpenedClasses.Add(name);
            return this;
        };
        IosNative.Current = this;
        OutsideSdks.UseDevicePlugins();
    }

    public static void Uninstall()
    {
        AndroidPlugin.OpenClass = null;
        AndroidPlugin.Open = null;
        IosNative.Current = null;
    }

    /// <summary>The recorded calls of one function.</summary>
    public List<string> Of(string function) => Calls.Where(c => c.StartsWith(function + "(", StringComparison.Ordinal)).ToList();

    public T CallStatic<T>(string method, params object?[] args) => Call<T>(method, args);

    public void CallStatic(string method, params object?[] args) => Call(method, args);

    public void StartActivity(AndroidIntent intent) => Calls.Add("startActivity(" + intent.Action + ")");

    public T Call<T>(string function, params object?[] args)
    {
        Call(function, args);
        return (T)Answers[function];
    }

    public void Call(string function, params object?[] args) =>
        Calls.Add(function + "(" + string.Join(", ", args.Select(a => a == null ? "null" : Convert.ToString(a, CultureInfo.InvariantCulture))) + ")");
}
