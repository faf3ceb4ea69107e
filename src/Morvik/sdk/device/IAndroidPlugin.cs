namespace Vorlane;

/// <summary>The maker's Android plug-in class "PhoneInfoWrapper" as the engine's Android bridge exposes it: synchronous static calls and activity starts.</summary>
public interface IAndroidPlugin
{
    T CallStatic<T>(string method, params object?[] args);
    void CallStatic(string method, params object?[] args);
    /// <summary>Starts an intent from the engine's current activity.</summary>
    void StartActivity(AndroidIntent intent);
}

/// <summary>An Android intent as the SDK builds it (action, data address, type, extras, optional chooser title).</summary>
public sealed record AndroidIntent(string Action)
{
    public const string ActionSend = "android.intent.action.SEND";
    public const string ActionView = "android.intent.action.VIEW";
    public const string ExtraEmail = "android.intent.extra.EMAIL";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraCc = "android.intent.extra.CC";

    public string? Data { get; init; }
    public string? Type { get; init; }
    public Dictionary<string, object> Extras { get; init; } = [];
    public string? ChooserTitle { get; init; }
}

/// <summary>Where the Android bridge is found; the Android host installs it, tests install a simulated plug-in.</summary>
public static class AndroidPlugin
{
    private sealed class State
    {
        public Func<IAndroidPlugin>? Open;
        public Func<string, IAndroidPlugin>? OpenClass;
    }

    private static State S => Engine.EngineContext.Current.Get<State>();

    /// <summary>Opens the device-information class "PhoneInfoWrapper".</summary>
    public static Func<IAndroidPlugin>? Open { get => S.Open; set => S.Open = value; }

    /// <summary>Opens another Java class of the plug-ins by its full name (attribution, push, mediation).</summary>
    public static Func<string, IAndroidPlugin>? OpenClass { get => S.OpenClass; set => S.OpenClass = value; }
}
