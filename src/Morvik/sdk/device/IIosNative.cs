namespace Vorlane;

/// <summary>
/// The iOS host's native call layer: C functions the plug-ins export, called by name. Answers come back later as
/// messages to a named scene object on the main thread.
/// </summary>
public interface IIosNative
{
    T Call<T>(string function, params object?[] args);
    void Call(string function, params object?[] args);
}

/// <summary>Where the iOS call layer is found; the iOS host installs it, tests install a simulated one.</summary>
public static class IosNative
{
    private sealed class State { public IIosNative? Current; }

    public static IIosNative? Current
    {
        get => Engine.EngineContext.Current.Get<State>().Current;
        set => Engine.EngineContext.Current.Get<State>().Current = value;
    }
}
