using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>The maker's Android plug-in as the device tests need it: fixed probe answers and a record of every call.</summary>
public sealed class SimulatedAndroidPlugin : IAndroidPlugin
{
    public List<string> Calls { get; } = [];
    public List<AndroidIntent> Intents { get; } = [];
    /// <summary>Run when "getUniqueId" is called (the plug-in answers later through the SDK's receiver).</summary>
    public Action? OnGetUniqueId { get; set; }
    public Dictionary<string, object> Answers { get; } = new()
    {
        ["android_id"] = "a1b2c3", ["country"] = "BR", ["isIpad"] = false, ["getNetworkType"] = "4g",
        ["getPhoneScreen"] = "1080P(1080x2340)", ["getOperator"] = "Vivo", ["getOsVersionCode"] = "33",
        ["getOsVersionName"] = "13", ["getMac"] = "02:00:00:00:00:00", ["checkvpn"] = true, ["checkroot"] = false,
        ["checkagency"] = false, ["VersionCode"] = "42",
    };

    public T CallStatic<T>(string method, params object?[] args)
    {
        Calls.Add(method);
        if (method == "getAppInstall") return (T)(object)((string?)args[0] == "com.installed" ? true : throw new InvalidOperationException("package manager unavailable"));
        return (T)Answers[method];
    }

    public void CallStatic(string method, params object?[] args)
    {
        Calls.Add(method);
        if (method == "getUniqueId") OnGetUniqueId?.Invoke();
    }

    public void StartActivity(AndroidIntent intent) => Intents.Add(intent);
}
