namespace Vorlane;

/// <summary>The mediation SDK on iOS: C functions of our plug-in, named by <see cref="NativeMediationNames.IosPrefix"/> and the method.</summary>
public sealed class IosMediation(IIosNative native) : NativeMediation
{
    public IosMediation() : this(IosNative.Current ?? throw new InvalidOperationException("no iOS call layer")) { }

    protected override void Call(string method, params object?[] args) => native.Call(NativeMediationNames.IosPrefix + method, args);

    protected override bool Ask(string method, string adUnitId) => native.Call<bool>(NativeMediationNames.IosPrefix + method, adUnitId);
}
