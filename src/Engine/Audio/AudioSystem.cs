namespace Engine.Audio;

/// <summary>The engine's current audio device. The window backend installs its own; otherwise the headless mixer plays.</summary>
public static class AudioSystem
{
    // The device goes with its engine.
    private sealed class State : IDisposable
    {
        public IAudioDevice Device = new HeadlessAudioDevice();
        public void Dispose() => Device.Dispose();
    }

    private static IAudioDevice _device { get => EngineContext.Current.Get<State>().Device; set => EngineContext.Current.Get<State>().Device = value; }

    public static IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _device)) return;
            _device.Dispose();
            _device = value;
        }
    }

    /// <summary>Advances the device by a frame's real time; the frame loop calls it once per frame.</summary>
    public static void Update(float unscaledDeltaTime)
    {
        try { _device.Update(unscaledDeltaTime); }
        catch (Exception e) { Logger.LogException(e); }
    }

    /// <summary>Back to a fresh headless mixer (engine resets between tests).</summary>
    public static void Reset() => Device = new HeadlessAudioDevice();
}
