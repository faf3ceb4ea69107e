/*
 * Runs the strategy and game services against the sandbox server of a fresh SdkSandbox per test.
 * Service calls answer through callbacks, so a test starts a call, steps the host with RunUntil
 * until the callback has stored its result, and then checks that result, the server's store, the
 * recorded requests or the log.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk;

public sealed class GameServicesTests : IDisposable
{
    private readonly SdkSandbox _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Turns the callback into a return value: result stays null until the callback runs, and the
    /// wait ends only then, so the unwrapping at the end has a value.
    /// </summary>
    private (bool Ok, List<StrategyData>? Data) Fetch(string codes)
    {
        (bool, List<StrategyData>?)? result = null;
        _sdk.Strategy.Fetch(codes, (ok, data) => result = (ok, data));
        _sdk.RunUntil(() => result != null);
        return result!.Value;
    }

    [Fact]
    public void Strategies_come_back_per_business_code_and_a_missing_one_is_logged_and_reported_false()
    {
        // Only Shop is stored here; RewardModel comes with the sandbox. The answer follows the
        // order of the requested codes, so Shop is read at index 1.
        _sdk.Server.Store.SetStrategy("Shop", "v2", "price", "3");
        var (ok, data) = Fetch("RewardModel,Shop");
        Assert.True(ok);
        Assert.Equal(["RewardModel", "Shop"], data!.Select(d => d.biz));
        var field = Assert.Single(data![1].fields!);
        Assert.Equal(("price", "3"), (field.fkey, field.fvalue));

        (ok, data) = Fetch("Nothing");
        Assert.False(ok);
        Assert.Null(data);
        Assert.True(_sdk.Log.Contains("<color=red>策略未配置=>:Nothing</color>"));
    }

    [Theory]
    [InlineData(PlatformKind.Android)]
    [InlineData(PlatformKind.LinuxDesktop)]
    public void The_strategy_white_list_is_the_platforms_advertising_id(PlatformKind kind)
    {
        Platform.Kind = kind;
        if (kind == PlatformKind.Android) AndroidPlugin.Open = () => new SimulatedAndroidPlugin();
        // Both platforms get the same lookup answer, yet only Android ends with "ad-id" in the
        // white list.
        PhoneInfoWrapper.ReadUnique("GAID:ad-id");
        var bean = _sdk.Strategy.CreateRequestBean("x");
        Assert.Equal(kind == PlatformKind.Android ? "ad-id" : null, bean.extensions!.white_list);
        Assert.Equal("unknown", bean.extensions.channel_sea);
        // The opener is static and would otherwise outlive this test.
        AndroidPlugin.Open = null;
    }

    [Fact]
    public void Game_events_and_the_doubled_reward_are_stored_and_configuration_needs_entries()
    {
        _sdk.Login();
        var results = new List<bool>();
        _sdk.Game.Begin("g7", (ok, _, _) => results.Add(ok), new() { ["level"] = "3" });
        _sdk.Game.End("g7", (ok, _, _) => results.Add(ok), null);
        _sdk.Game.Double("g7", (ok, _, _) => results.Add(ok));
        _sdk.RunUntil(() => results.Count == 3);
        Assert.Equal([true, true, true], results);
        // Sorting the kinds keeps the check independent of the order in which the three requests
        // were stored.
        Assert.Equal(["begin", "doubled", "end"], _sdk.Server.Store.GameEvents(_sdk.UserId).Select(e => e.Kind).Order());
        Assert.Contains("\"exts\":null", _sdk.Server.Requests.Last("/game/g7/doubled")!.Plain);
        Assert.Contains("\"level\":\"3\"", _sdk.Server.Requests.Last("/game/event/begin")!.Plain);

        (bool, List<GameConfig>?)? config = null;
        _sdk.Game.FetchConfig("default", (ok, list) => config = (ok, list));
        _sdk.RunUntil(() => config != null);
        Assert.True(config!.Value.Item1);
        Assert.Single(config.Value.Item2!);

        // Once the entries are gone the same call must report false with a null list, not true
        // with an empty one.
        _sdk.Server.Store.ClearGameConfig();
        config = null;
        _sdk.Game.FetchConfig("default", (ok, list) => config = (ok, list));
        _sdk.RunUntil(() => config != null);
        Assert.Equal((false, null), config);
        Assert.True(_sdk.Log.Contains("<color=red>未找到任何配置</color>"));
    }
}
