using Engine;

namespace Vorlane;

/// <summary>The analytics service's user properties on a device, through its plug-in.</summary>
public sealed class PluginUserProperties(IPluginFunctions plugin, string setUserProperty) : IUserProperties
{
    public const string AndroidClass = "com.morvik.plugins.AnalyticsBridge";
    public const string AndroidFunction = "setUserProperty";
    public const string IosFunction = "morvik_analytics_set_user_property";

    /// <summary>The adapter for the running device, or null without a plug-in layer.</summary>
    public static PluginUserProperties? Open() =>
        PluginFunctions.Open(AndroidClass) is { } plugin ? new PluginUserProperties(plugin, Platform.Kind == PlatformKind.IOS ? IosFunction : AndroidFunction) : null;

    public void SetUserProperty(string name, string? value) => plugin.Call(setUserProperty, name, value);
}
