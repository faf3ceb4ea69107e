/*
 * Checks that the SDK's static state belongs to a host and not to the process. One test fills the
 * statics under one host, changes them under a second and switches back; the other runs delayed
 * calls in both and ends one host early. Which host a static refers to depends on the last one
 * created, stepped or entered, so the order of those calls carries the meaning of the tests.
 */
using Engine;
using Morvik.Tests.Sdk;
using Vorlane;

namespace Morvik.Tests.Core;

public class SideBySideSdkTests
{
    private const string Plain = "{\"uk\":\"side-by-side\"}";

    [Fact]
    public void Two_hosts_keep_their_own_user_token_outside_services_mediation_settings_cipher_and_listeners()
    {
        using var a = new HeadlessHost();
        var attribution = new ScriptedAttribution();
        var mediation = new ScriptedMediation();
        var config = new VLConfig { serverUrl = "https://sdk.a-game.example.com" };
        var shownInA = new List<bool>();
        VLConfig.Instance = config;
        VLBase.s_userInfo.uk = "user-a";
        YarvNet.Token = "token-a";
        OutsideSdks.Attribution = attribution;
        MediationSdk.Current = mediation;
        PhoneInfoWrapper.afInfo = "af-a";
        Events.onAdShowEvent += shownInA.Add;
        var cipherA = EncryUtil.EntryData(Plain, EntryType.AES);

        using var b = new HeadlessHost();
        Assert.Equal(("", "", null), (VLBase.s_userInfo.uk, YarvNet.Token, PhoneInfoWrapper.afInfo));
        Assert.Null(OutsideSdks.Attribution);
        Assert.Null(MediationSdk.Current);
        Assert.NotSame(config, VLConfig.Instance);
        VLConfig.Instance = new VLConfig { serverUrl = "https://sdk.b-game.example.org" };
        // The same text must encrypt differently under the second host, and identically again once
        // the first is back, so the cipher has to follow the host's own state.
        Assert.NotEqual(cipherA, EncryUtil.EntryData(Plain, EntryType.AES));
        // The listener was added while the first host was current, so raising the event here must
        // not reach it.
        Events.OnAdShow(true);
        Assert.Empty(shownInA);
        VLBase.s_userInfo.uk = "user-b";
        YarvNet.Token = "token-b";

        a.Step();
        Assert.Equal(("user-a", "token-a", "af-a"), (VLBase.s_userInfo.uk, YarvNet.Token, PhoneInfoWrapper.afInfo));
        Assert.Same(config, VLConfig.Instance);
        Assert.Same(attribution, OutsideSdks.Attribution);
        Assert.Same(mediation, MediationSdk.Current);
        Assert.Equal(cipherA, EncryUtil.EntryData(Plain, EntryType.AES));
        Events.OnAdShow(true);
        Assert.Equal([true], shownInA);
    }

    [Fact]
    public void Each_host_runs_its_own_delayed_calls_and_ending_one_stops_only_its_own()
    {
        using var a = new HeadlessHost();
        // Created straight after its host and before the next one, so each clock serves the delays
        // of its own host.
        var clockA = new ManualDelays();
        using var b = new HeadlessHost();
        var clockB = new ManualDelays();
        var ran = new List<string>();
        // Both hosts share this thread, so the continuations of both land on the last one's main thread: the engine a
        // call was made in still decides whether it runs.
        void WaitInBoth(int round)
        {
            // Stepping makes the host current, and the following wait is then counted by its
            // clock; the pending pair (1, 1) confirms that neither clock took both.
            a.Step();
            SdkDelay.Wait(1, () => ran.Add("a" + round));
            b.Step();
            SdkDelay.Wait(1, () => ran.Add("b" + round));
            Assert.Equal((1, 1), (clockA.Pending, clockB.Pending));
        }

        WaitInBoth(1);
        clockA.Advance(1);
        clockB.Advance(1);
        Assert.True(b.RunUntilReal(() => ran.Count == 2, TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { "a1", "b1" }, ran.Order());

        WaitInBoth(2);
        // The first host ends with its second wait still pending. Its clock is advanced all the
        // same, so the call comes due and has to be dropped.
        a.Dispose();
        Assert.True(SdkDelay.ApplicationRunning);
        clockA.Advance(1);
        clockB.Advance(1);
        Assert.True(b.RunUntilReal(() => ran.Contains("b2"), TimeSpan.FromSeconds(30)));
        // The condition is never met, so this keeps the host running for 200 ms, giving a stray
        // "a2" time to appear before its absence is asserted.
        b.RunUntilReal(() => false, TimeSpan.FromMilliseconds(200));
        Assert.DoesNotContain("a2", ran);
        // The flag was true above for the surviving host; entering the ended host's context shows
        // that it is kept per host.
        a.Context.Enter();
        Assert.False(SdkDelay.ApplicationRunning);
    }
}
