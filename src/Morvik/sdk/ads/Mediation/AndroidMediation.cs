namespace Vorlane;

/// <summary>The mediation SDK on Android: static calls of our plug-in's Java class.</summary>
public sealed class AndroidMediation(IAndroidPlugin plugin) : NativeMediation
{
    public AndroidMediation() : this((AndroidPlugin.OpenClass ?? throw new InvalidOperationException("no Android bridge"))(NativeMediationNames.AndroidClass)) { }

    protected override void Call(string method, params object?[] args) => plugin.CallStatic(method, args);

    protected override bool Ask(string method, string adUnitId) => plugin.CallStatic<bool>(method, adUnitId);
}
