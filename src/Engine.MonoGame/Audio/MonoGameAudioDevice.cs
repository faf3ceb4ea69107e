using System.Runtime.CompilerServices;
using Engine.Audio;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame.Audio;

/// <summary>
/// Plays voices on the sound card through MonoGame: short clips as <see cref="SoundEffect"/> instances, streamed clips
/// through <see cref="DynamicSoundEffectInstance"/> fed from their decoder every frame. A voice the card refuses plays
/// silently on a software mixer instead, so the game's view of what is playing stays right.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice
{
    private readonly ConditionalWeakTable<AudioData, SoundEffect> _effects = new();
    private readonly List<StreamedVoice> _streams = [];
    private readonly HeadlessAudioDevice _silent = new();

    private MonoGameAudioDevice() { }

    /// <summary>The sound card, or the silent software mixer (logged) when there is none.</summary>
    public static IAudioDevice CreateOrSilent()
    {
        try
        {
            // Touching the master volume opens the device; a probe stream shows streaming works too.
            _ = SoundEffect.MasterVolume;
            new DynamicSoundEffectInstance(44100, AudioChannels.Stereo).Dispose();
            return new MonoGameAudioDevice();
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException or NotSupportedException)
        {
            Logger.LogError("audio: no sound device, the game plays silently: " + e.Message);
            return new HeadlessAudioDevice();
        }
    }

    public IAudioVoice CreateVoice(AudioData data)
    {
        try
        {
            return data.IsStreamed ? new StreamedVoice(this, data) : new EffectVoice(data, EffectFor(data));
        }
        catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException or ArgumentException)
        {
            Logger.LogError($"audio: the sound device refused clip '{data.Name}', it plays silently: {e.Message}");
            return _silent.CreateVoice(data);
        }
    }

    public void Update(float unscaledDeltaTime)
    {
        // Retires the buffers the card has played; the window's game loop does this too, twice is harmless.
        FrameworkDispatcher.Update();
        foreach (var stream in _streams.ToArray()) stream.Pump();
        _silent.Update(unscaledDeltaTime);
    }

    internal void SetStreaming(StreamedVoice voice, bool active)
    {
        if (!active) _streams.Remove(voice);
        else if (!_streams.Contains(voice)) _streams.Add(voice);
    }

    private SoundEffect EffectFor(AudioData data) => _effects.GetValue(data, static d =>
    {
        var frames = (int)d.FrameCount;
        var pcm = new byte[frames * PcmConversion.OutputChannels(d.Channels) * 2];
        PcmConversion.ToPcm16(d.Samples.Span, d.Channels, frames, pcm);
        var channels = PcmConversion.OutputChannels(d.Channels) == 1 ? AudioChannels.Mono : AudioChannels.Stereo;
        return new SoundEffect(pcm, d.SampleRate, channels) { Name = d.Name };
    });

    public void Dispose()
    {
        foreach (var stream in _streams.ToArray()) stream.Dispose();
        _silent.Dispose();
    }
}
