using Engine;

namespace morvik;

/// <summary>
/// Plays the game's effects and its background music from clips kept in bundles, with two persisted on/off switches.
/// Clips are loaded once and cached by "bundle.asset"; effects play on a pool of sources that grows to the largest number
/// sounding at once; music has one looping source.
/// </summary>
public sealed class SoundManager : TesselSingleton<SoundManager>
{
    /// <summary>Receives a clip (null when it could not be loaded) and its cache key.</summary>
    public delegate void AudioClipCallback(AudioClip? clip, string key);

    private readonly Dictionary<string, AudioClip> _audioClips = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _soundSources = [];
    private readonly List<AudioSource> _musicSources = [];
    private readonly float _musicVolume = 1f;
    private readonly float _soundVolume = 1f;

    private static string SoundKey => Cfg.AppPrefix + "Sound_On";
    private static string MusicKey => Cfg.AppPrefix + "Music_On";

    /// <summary>Plays the clip once as an effect, if effects are on.</summary>
    public void PlaySound(string abName, string assetName)
    {
        if (!AudioSoundOn()) return;
        GetAudioClip(abName, assetName, (clip, _) =>
        {
            // The switch may have gone off while the clip loaded.
            if (clip == null || !AudioSoundOn()) return;
            var source = GetSoundSource();
            source.Loop = false;
            source.Clip = clip;
            source.Volume = _soundVolume;
            source.Play();
        });
    }

    /// <summary>Makes the clip the looping music, playing it if music is on.</summary>
    public void PlayMusic(string abName, string assetName)
    {
        GetAudioClip(abName, assetName, (clip, _) =>
        {
            if (clip == null) return;
            var source = GetMusicSource();
            source.Loop = true;
            source.Clip = clip;
            source.Volume = _musicVolume;
            if (AudioMusicOn()) source.Play();
        });
    }

    /// <summary>Stores the effects switch; switching off stops the effects that are playing.</summary>
    public void SoundOnOff(bool onOff)
    {
        Preferences.SetInt(SoundKey, onOff ? 1 : 0);
        if (onOff) return;
        foreach (var source in _soundSources)
            if (source.IsPlaying) source.Stop();
    }

    /// <summary>Stores the music switch; resumes or pauses the music.</summary>
    public void AudioMusicOnOff(bool onOff)
    {
        Preferences.SetInt(MusicKey, onOff ? 1 : 0);
        var source = GetMusicSource();
        if (source.Clip == null) return;
        if (!onOff) source.Pause();
        // Already sounding music keeps its place rather than starting over.
        else if (!source.IsPlaying) source.Play();
    }

    public bool AudioSoundOn() => Preferences.GetInt(SoundKey, 1) == 1;

    public bool AudioMusicOn() => Preferences.GetInt(MusicKey, 1) == 1;

    /// <summary>Hands the cached clip to <paramref name="callback"/> at once, or loads it from its bundle first.</summary>
    public void GetAudioClip(string abName, string assetName, AudioClipCallback callback)
    {
        var key = abName + "." + assetName;
        if (_audioClips.TryGetValue(key, out var cached))
        {
            callback(cached, key);
            return;
        }
        ResourceManager.Ins.LoadAudioClip(abName, assetName, objects =>
        {
            if (objects is not { Length: > 0 } || objects[0] is not AudioClip clip)
            {
                Util.LogError("SoundManager: get sound clip failed. bundle:" + abName + " asset:" + assetName);
                callback(null, key);
                return;
            }
            _audioClips.TryAdd(key, clip);
            callback(clip, key);
        });
    }

    /// <summary>The first effect source that is not playing; a new one when all are busy.</summary>
    public AudioSource GetSoundSource()
    {
        foreach (var source in _soundSources)
            if (!source.IsPlaying) return source;
        var added = GameObject.AddComponent<AudioSource>();
        _soundSources.Add(added);
        return added;
    }

    /// <summary>The music source, created on first use.</summary>
    public AudioSource GetMusicSource()
    {
        if (_musicSources.Count > 0) return _musicSources[^1];
        var added = GameObject.AddComponent<AudioSource>();
        _musicSources.Add(added);
        return added;
    }
}
