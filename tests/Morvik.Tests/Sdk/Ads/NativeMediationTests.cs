/*
 * Runs the Android and iOS mediation adapters against one recording plug-in instead of a device.
 * Calls go out through AndroidPlugin or IosNative and are checked as text; answers come back as
 * JSON handed to the MediationReceiver component, as the native side would send them. Ad.Init has
 * to come first, then the initialized message, since only that sets off the loads. Both platforms
 * share the scenario and differ only in the prefix of the method names.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk.Ads;

/// <summary>The device adapters drive our plug-in by name and turn its messages into the controllers' notifications.</summary>
public sealed class NativeMediationTests
{
    /// <summary>
    /// Static and instance calls land in one list as "name arg,arg". Typed calls answer with Ready,
    /// so they work only where T can hold a bool; another type would throw on the cast.
    /// </summary>
    private sealed class Plugin : IAndroidPlugin, IIosNative
    {
        public List<string> Calls { get; } = [];
        public bool Ready { get; set; }

        public T CallStatic<T>(string method, params object?[] args) => Call<T>(method, args);
        public void CallStatic(string method, params object?[] args) => Call(method, args);
        public void StartActivity(AndroidIntent intent) { }

        public T Call<T>(string function, params object?[] args)
        {
            Calls.Add(function + " " + string.Join(",", args));
            return (T)(object)Ready;
        }

        public void Call(string function, params object?[] args) => Calls.Add(function + " " + string.Join(",", args));
    }

    private static void Send(string json) =>
        GameObject.Find(NativeMediationNames.ReceiverObject)!.GetComponent<MediationReceiver>()!.OnMediationEvent(json);

    [Theory]
    [InlineData(PlatformKind.Android, "")]
    [InlineData(PlatformKind.IOS, "_MorvikMax_")]
    public void A_rewarded_video_runs_through_the_plugin_calls_and_messages(PlatformKind kind, string prefix)
    {
        using var ads = new AdHost(kind);
        var plugin = new Plugin();
        // AdHost has installed the scripted SDK; clearing it makes Init pick the adapter for the
        // platform.
        MediationSdk.Current = null;
        AndroidPlugin.OpenClass = name => name == NativeMediationNames.AndroidClass ? plugin : throw new InvalidOperationException(name);
        IosNative.Current = plugin;
        AndroidPlugin.Open = () => new SimulatedAndroidPlugin();
        try
        {
            Ad.Init("");
            Assert.Equal([prefix + "setSdkKey max-key", prefix + "initializeSdk MorvikMediationReceiver,OnMediationEvent"], plugin.Calls);
            Send("""{"event":"initialized"}""");
            Assert.Equal(prefix + "loadRewardedAd rv-unit", plugin.Calls[^1]);
            Send("""{"event":"loaded","format":"rewarded","adUnitId":"rv-unit"}""");
            // Has to be set before the show, because the plug-in otherwise answers that no ad is
            // ready.
            plugin.Ready = true;
            ads.ShowVideo("s");
            Assert.Equal(prefix + "showRewardedAd rv-unit", plugin.Calls[^1]);
            Send("""{"event":"displayed","format":"rewarded","adUnitId":"rv-unit"}""");
            // Hidden is sent before reward on purpose: the reward must still reach the caller
            // after the close.
            Send("""{"event":"hidden","format":"rewarded","adUnitId":"rv-unit"}""");
            Send("""{"event":"reward","format":"rewarded","adUnitId":"rv-unit","rewardLabel":"coin","rewardAmount":5}""");
            Send("""{"event":"revenue","format":"interstitial","adUnitId":"ins-unit","networkName":"Net","revenue":0.5}""");
            Send("""{"event":"loadFailed","format":"interstitial","adUnitId":"ins-unit","errorCode":204,"errorMessage":"none"}""");
            // Neither broken JSON nor the unknown format "video" may throw; the two warnings
            // counted below are theirs.
            Send("not json");
            Send("""{"event":"loaded","format":"video"}""");
            Assert.Equal(["hide s", "reward s"], ads.Outcomes);
            Assert.Contains(ads.Funnel, e => e.Name == "max_impression_revenue" && e.InfoJson.Contains("\"NetworkName\":\"Net\",", StringComparison.Ordinal) && e.InfoJson.EndsWith("\"Revenue\":0.5}", StringComparison.Ordinal));
            Assert.Contains(ads.Funnel, e => e.ToString() == "fill_mediation2sdk 306 0 code:  NoFill, description: none");
            Assert.Equal(2, ads.Log.Messages(LogLevel.Warning).Count());

            Ad.Banner!.Show("b", null, null);
            Assert.Equal([prefix + "createBanner ban-unit,bottom_center", prefix + "showBanner ban-unit"], plugin.Calls.TakeLast(2));
        }
        finally
        {
            // These hooks are static and outlive the test, so they are cleared even when an
            // assertion fails; later tests would otherwise talk to this plug-in.
            AndroidPlugin.OpenClass = null;
            AndroidPlugin.Open = null;
            IosNative.Current = null;
            ads.DeleteFolder();
        }
    }
}
