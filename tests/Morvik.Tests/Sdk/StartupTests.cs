using Engine;
using PlatformSandbox;
using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>The SDK's start-up against a real sandbox, with a scripted attribution and push service.</summary>
public sealed class StartupTests : IDisposable
{
    private const string Organic = """{"af_status":"Organic","is_first_launch":"true"}""";

    /// <summary>
    /// Created without services so that start-up has to build the SDK object itself. Field
    /// initialisers run before the constructor body, so VLConfig.Instance is already set when the
    /// constructor adds the key.
    /// </summary>
    private readonly SdkSandbox _sdk = new(withServices: false);
    private readonly ScriptedAttribution _attribution = new();
    private readonly ScriptedPush _push = new();
    private readonly List<UserInfo> _answers = [];

    public StartupTests()
    {
        VLConfig.Instance!.afDevKey = "dev-key";
        OutsideSdks.Attribution = _attribution;
        OutsideSdks.Push = _push;
    }

    /// <summary>
    /// The platform kind and the plug-in factory are static, so the Android test's values must not
    /// outlive it.
    /// </summary>
    public void Dispose()
    {
        Platform.Reset();
        AndroidPlugin.Open = null;
        _sdk.Dispose();
    }

    /// <summary>
    /// Counts the requests the server has recorded, so a fetch shows up only once it has arrived
    /// there.
    /// </summary>
    private int StrategyFetches => _sdk.Server.Requests.Newest().Count(r => r.Path == "/ab");

    private void Login() => VLBase.Login(user => _answers.Add(user));

    /// <summary>
    /// Waits for at least this many answers. A test that must rule out surplus ones has to run
    /// further frames and check the count itself.
    /// </summary>
    private void RunUntilAnswers(int count) => _sdk.RunUntil(() => _answers.Count >= count);

    [Fact]
    public void Start_up_builds_the_sdk_object_fetches_the_reward_model_and_logs_in_once()
    {
        _sdk.Server.Store.SetStrategy("RewardModel", "g1", "RewardModel", "1");
        _attribution.AutoConversion = Organic;
        Login();
        RunUntilAnswers(1);

        var sdkObject = GameObject.Find(VLBase.ObjectName)!;
        // The order is that in which start-up adds the components, with VLBase first. Transform is
        // filtered out here but counted in the 7 further down.
        Assert.Equal(["VLBase", "StatNet", "StrategyNet", "YarvNet", "GameNet", "FirebaseCloudMessagingAdapter"],
            sdkObject.GetComponents<Component>().Where(c => c is not Transform).Select(c => c.GetType().Name));
        Assert.Equal(["debug True", "init dev-key ", "start", "conversion AppsFlyerTrackerCallbacks"], _attribution.Calls);
        var user = _answers.Single();
        Assert.True(user.reward);
        Assert.False(string.IsNullOrEmpty(user.uk));
        Assert.Equal(1, user.activeDays);
        Assert.True(user.registerDays >= 1);
        Assert.True(user.serverTimeStamp > 1_600_000_000 && user.serverTimeStamp == Math.Floor(user.serverTimeStamp));
        Assert.True(VLBase.initCompleted);
        Assert.Equal("Organic", PhoneInfoWrapper.conversionData.channel);

        // A later conversion event fetches the reward model again but neither logs in nor answers again.
        Events.OnConversionDataFinish(PhoneInfoWrapper.conversionData);
        _sdk.RunUntil(() => StrategyFetches == 2);
        // The extra frames give an unwanted second login or answer time to appear before the
        // checks that there is none.
        _sdk.Host.RunFrames(30);
        Assert.Single(_answers);
        Assert.Single(_sdk.Server.Requests.Newest(), r => r.Path == YarvNet.API_LOGIN);

        // A second Login makes no second object and answers with the current record.
        Login();
        // No frame is stepped after the second Login, so the answer must come within the call.
        Assert.Same(user, _answers[1]);
        Assert.Same(sdkObject, GameObject.Find(VLBase.ObjectName));
        Assert.Equal(7, sdkObject.GetComponents<Component>().Count);
    }

    /// <summary>
    /// The value is compared as exact text: neither "true" nor a "1" with a leading space counts as
    /// on.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData(" 1", false)]
    public void Only_the_text_1_turns_the_reward_model_on(string value, bool reward)
    {
        _sdk.Server.Store.SetStrategy("RewardModel", "g1", "RewardModel", value);
        _attribution.AutoConversion = Organic;
        Login();
        RunUntilAnswers(1);
        Assert.Equal(reward, _answers[0].reward);
    }

    [Fact]
    public void The_last_reward_model_field_wins()
    {
        _sdk.Server.Store.SetStrategy("RewardModel", "g1", "RewardModel", "1");
        // Adds a second value under the same group and key, so the fetch returns "1" and then "0",
        // and the later one decides.
        _sdk.Server.Store.AddStrategy("RewardModel", "g1", "RewardModel", "0");
        _attribution.AutoConversion = Organic;
        Login();
        RunUntilAnswers(1);
        Assert.False(_answers[0].reward);
    }

    [Fact]
    public void A_failed_login_answers_an_empty_user_and_the_next_conversion_event_logs_in_again()
    {
        // The fault is used up by the first login request, so the retry below reaches a working
        // server.
        _sdk.Server.Faults.Set(FaultMode.FailureEnvelope, YarvNet.API_LOGIN, count: 1);
        _attribution.AutoConversion = Organic;
        Login();
        RunUntilAnswers(1);
        // A failed login still calls back, with an empty uk and zeros, so callers must check uk to
        // tell it from success.
        Assert.Equal("", _answers[0].uk);
        Assert.Equal((0, 0, 0d), (_answers[0].activeDays, _answers[0].registerDays, _answers[0].serverTimeStamp));

        Events.OnConversionDataFinish(PhoneInfoWrapper.conversionData);
        RunUntilAnswers(2);
        Assert.False(string.IsNullOrEmpty(_answers[1].uk));
    }

    [Fact]
    public void On_android_start_up_waits_for_the_attribution_answer_before_the_reward_model_and_the_login()
    {
        var plugin = new SimulatedAndroidPlugin();
        AndroidPlugin.Open = () => plugin;
        Platform.Kind = PlatformKind.Android;
        // Answers at once through the SDK's own entry point, so the device identifier is not what
        // holds start-up back in this test.
        plugin.OnGetUniqueId = () => PhoneInfoWrapper.ReadUnique("GAID:google-ad-id");
        Login();
        // No conversion has been scripted, so 60 frames must pass without a strategy fetch or an
        // answer.
        _sdk.Host.RunFrames(60);
        Assert.Empty(_answers);
        Assert.Equal(0, StrategyFetches);
        // On Android the second init argument is the application identifier; the first test shows
        // it empty on the default platform.
        Assert.Contains("init dev-key " + Platform.Identifier, _attribution.Calls);

        // The media source is empty, so the channel has to come from the is_fb flag, here given as
        // text.
        ScriptedAttribution.Callbacks.onConversionDataSuccess("""{"media_source":"","is_fb":"true"}""");
        RunUntilAnswers(1);
        Assert.Equal("Facebook_Ads", PhoneInfoWrapper.conversionData.channel);
    }

    [Fact]
    public void Pause_and_resume_are_reported_only_once_start_up_has_reported_the_app_open()
    {
        // Events are counted by their JSON text in the captured log, not by what the server
        // received.
        int Count(string name) => _sdk.Log.Lines.Count(l => l.Message.Contains("\"event_name\":\"" + name + "\"", StringComparison.Ordinal));
        // This component never went through start-up, so its pause must report nothing. It is
        // destroyed afterwards to keep it out of the platform pause below.
        var component = new GameObject("early").AddComponent<VLBase>();
        component.OnApplicationPause(true);
        Assert.Equal(0, Count("app_exit"));
        EngineObject.DestroyImmediate(component);

        VLBase.AutoInit();
        var entered = VLBase.entry_time;
        Login();
        Assert.Equal((1, 1), (Count("app_open"), Count("app_front")));
        // The platform's pause reaches the SDK object.
        AppLifecycle.SetPaused(true);
        Assert.Equal(1, Count("app_exit"));
        Assert.True(_sdk.Log.Contains(entered));
        // Lets the clock move on, because the new entry time must be strictly greater than the old
        // one.
        Thread.Sleep(2);
        AppLifecycle.SetPaused(false);
        Assert.Equal(2, Count("app_front"));
        Assert.True(long.Parse(VLBase.entry_time, System.Globalization.CultureInfo.InvariantCulture) > long.Parse(entered, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A JSON number and a numeric string both count. A missing key and text that is not a number
    /// both give 0, and only these two log a warning.
    /// </summary>
    [Theory]
    [InlineData("{\"active_days\":\"5\"}", 5, false)]
    [InlineData("{\"active_days\":7}", 7, false)]
    [InlineData("{}", 0, true)]
    [InlineData("{\"active_days\":\"soon\"}", 0, true)]
    public void A_login_extension_that_is_missing_or_not_a_number_reads_as_0_with_a_warning(string extensions, int days, bool warned)
    {
        var bean = new YarvLoginResponseBean { extensions = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, System.Text.Json.JsonElement>>(extensions) };
        Assert.Equal(days, VLBase.Extension(bean, "active_days"));
        Assert.Equal(warned, _sdk.Log.Messages(LogLevel.Warning).Any(m => m.Contains("active_days", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_print_log_off_only_errors_pass_the_whole_applications_logger()
    {
        // Set before Login, since start-up applies it. The three lines are written directly to the
        // engine's logger, which shows that the filter covers more than the SDK's own output.
        VLConfig.Instance!.printLog = false;
        Login();
        Logger.Log("an information line");
        Logger.LogWarning("a warning line");
        Logger.LogError("an error line");
        Assert.False(_sdk.Log.Contains("an information line"));
        Assert.False(_sdk.Log.Contains("a warning line"));
        Assert.True(_sdk.Log.Contains("an error line"));
    }

    [Fact]
    public void Without_a_dev_key_attribution_is_not_started_and_the_rest_of_start_up_goes_on()
    {
        VLConfig.Instance!.afDevKey = "";
        Login();
        _sdk.Host.RunFrames(10);
        Assert.True(_sdk.Log.Contains("未配置 afDevKey ，AppsFlyer初始化失败"));
        Assert.Empty(_attribution.Calls);
        Assert.True(VLBase.initCompleted);
        // Without attribution no conversion answer arrives, so initialisation completes but the
        // login callback is never run.
        Assert.Empty(_answers);
    }
}
