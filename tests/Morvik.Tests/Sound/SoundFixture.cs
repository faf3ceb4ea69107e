using System.Buffers.Binary;
using Engine;
using Engine.Audio;
using morvik;

namespace Morvik.Tests.Sound;

/// <summary>
/// The sound and resource managers on a headless host whose bundle folder holds snd/sound.cab: click (0.1 s at level 0.5),
/// bgm (0.5 s at 0.25, then 0.5 s at its tail level 0.125, so a restart can be heard), bgm2 (1 s at 0.125) and broken
/// (Ogg bytes that do not decode).
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    public const float ClickLevel = 0.5f, BgmLevel = 0.25f, BgmTailLevel = 0.125f, Bgm2Level = 0.125f;

    private readonly string _folder;
    private readonly bool _ownsFolder;

    public SoundFixture(string? persistentFolder = null)
    {
        _ownsFolder = persistentFolder == null;
        _folder = persistentFolder ?? Path.Combine(Path.GetTempPath(), "morvik-sound-" + Guid.NewGuid().ToString("N"));
        Host = new MorvikHost(Path.Combine(_folder, "persistent"));
        // Bundles are read from the resource folder.
        var bundles = Util.DataPath;
        Directory.CreateDirectory(Path.Combine(bundles, "snd"));
        File.WriteAllBytes(Path.Combine(bundles, "snd", "sound.cab"), Bundle("snd/sound.cab",
            ("click", Wav(ClickLevel, 4410)), ("bgm", Wav([(BgmLevel, 22050), (BgmTailLevel, 22050)])), ("bgm2", Wav(Bgm2Level, 44100)),
            ("broken", [.. "OggS"u8, .. new byte[64]])));
        File.WriteAllBytes(Path.Combine(bundles, Cfg.AssetDir), ManifestBundle("snd/sound.cab"));

        Generator = new GameObject("AppGenerator");
        Generator.MarkPersistent();
        Resources = Generator.AddComponent<ResourceManager>();
        Sound = Generator.AddComponent<SoundManager>();
        var ready = false;
        Resources.LoadManifest(Cfg.AssetDir, () => ready = true);
        RunUntil(() => ready);
        Mixer.ResetMeter();
    }

    public MorvikHost Host { get; }
    public GameObject Generator { get; }
    public ResourceManager Resources { get; }
    public SoundManager Sound { get; }
    public HeadlessAudioDevice Mixer => (HeadlessAudioDevice)AudioSystem.Device;
    public int Sources => Generator.GetComponents<AudioSource>().Count;

    public void RunUntil(Func<bool> condition) =>
        Assert.True(Host.Host.RunUntilReal(condition, TimeSpan.FromSeconds(5)), "timed out; log:\n" + string.Join("\n", Host.Log.Lines.Select(l => l.Message)));

    /// <summary>Steps frames with time for file reads, then clears the meter.</summary>
    public void Settle()
    {
        Host.Host.RunUntilReal(() => false, TimeSpan.FromMilliseconds(150));
        Mixer.ResetMeter();
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns what the mixer put out in them.</summary>
    public AudioMeter Listen(int frames = 6)
    {
        Mixer.ResetMeter();
        Host.Host.RunFrames(frames);
        return Mixer.Meter;
    }

    /// <summary>Asks for the clip and steps until the callback has run; returns the clip and key it was given.</summary>
    public (AudioClip? Clip, string Key) Load(string abName, string assetName)
    {
        (AudioClip?, string)? result = null;
        Sound.GetAudioClip(abName, assetName, (clip, key) => result = (clip, key));
        RunUntil(() => result != null);
        return result!.Value;
    }

    private static byte[] Wav(float level, int frames) => Wav([(level, frames)]);

    /// <summary>Mono 16-bit 44.1 kHz WAV of constant-level stretches.</summary>
    private static byte[] Wav((float Level, int Frames)[] stretches)
    {
        var pcm = new byte[stretches.Sum(s => s.Frames) * 2];
        var at = 0;
        foreach (var (level, frames) in stretches)
            for (var i = 0; i < frames; i++, at += 2) BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(at), (short)(level * 32768));
        var wav = new byte[44 + pcm.Length];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + pcm.Length);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 44100);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 88200);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), pcm.Length);
        pcm.CopyTo(wav, 44);
        return wav;
    }

    private static byte[] Bundle(string name, params (string Name, byte[] Data)[] clips)
    {
        var writer = new BundleWriter(name);
        foreach (var (asset, data) in clips) writer.Add(asset, AssetKind.AudioClip, data);
        return writer.ToArray();
    }

    private static byte[] ManifestBundle(params string[] bundles)
    {
        var writer = new BundleWriter(Cfg.AssetDir);
        var json = BundleManifest.Write(bundles.Select(b => (b, "", (IReadOnlyList<string>)[])));
        writer.Add(BundleManifest.AssetName, AssetKind.Manifest, json);
        return writer.ToArray();
    }

    public void Dispose()
    {
        Engine.Bundle.UnloadAll(true);
        Host.Dispose();
        if (_ownsFolder) Directory.Delete(_folder, true);
    }
}
