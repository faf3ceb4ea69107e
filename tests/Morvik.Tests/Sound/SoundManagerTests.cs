/*
 * Tests SoundManager by what the headless mixer puts out: peak level, audible frames and playing
 * voices, along with the number of audio sources on the generator object. Every test case gets its
 * own SoundFixture, whose clips have known constant levels, so a peak tells which clip plays, how
 * many overlap and where in the music it is. Clips load asynchronously on first use and are cached
 * by key, so tests either step frames until a load is done or load a clip beforehand to make later
 * calls act at once.
 */
using Engine;
using morvik;

namespace Morvik.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    private readonly SoundFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SoundManager S => _f.Sound;

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_switch_is_on_only_when_absent_or_stored_as_exactly_one(int? stored, bool on)
    {
        // Null stores nothing, which leaves the absent-key case to be read. Values such as 2 and
        // -1 show that the switch is not a test for non-zero.
        if (stored is int value)
        {
            Preferences.SetInt("Game_Sound_On", value);
            Preferences.SetInt("Game_Music_On", value);
        }

        Assert.Equal((on, on), (S.AudioSoundOn(), S.AudioMusicOn()));
    }

    [Fact]
    public void An_effect_loads_once_then_a_cached_effect_plays_within_the_call()
    {
        S.PlaySound("snd/sound", "click");
        // The clip is still loading, and a source is made only when there is something to play.
        Assert.Equal(0, _f.Sources);
        _f.RunUntil(() => _f.Sources == 1);
        Assert.Equal(SoundFixture.ClickLevel, _f.Listen(1).Peak, 3);
        _f.Settle();

        S.PlaySound("snd/sound", "click");

        // No frame is stepped after the second call, so the cached clip has to start inside it, on
        // the source the first call made.
        var source = Assert.Single(_f.Generator.GetComponents<AudioSource>());
        Assert.True(source.IsPlaying);
        Assert.Equal((false, 1f), (source.Loop, source.Volume));
    }

    [Fact]
    public void Effects_that_overlap_grow_the_pool_and_finished_sources_are_reused()
    {
        // Loading first puts the clip in the cache, so the three calls below start together and
        // their levels add up: 3 × 0.5 = 1.5.
        _f.Load("snd/sound", "click");
        for (var i = 0; i < 3; i++) S.PlaySound("snd/sound", "click");
        Assert.Equal(3, _f.Sources);
        Assert.Equal(3 * SoundFixture.ClickLevel, _f.Listen(1).Peak, 3);

        // Ten frames let the 0.1 s clicks end. Two more effects then find free sources, so the
        // pool stays at 3.
        _f.Host.Host.RunFrames(10);
        S.PlaySound("snd/sound", "click");
        S.PlaySound("snd/sound", "click");
        Assert.Equal(3, _f.Sources);
    }

    [Fact]
    public void With_effects_off_nothing_is_loaded_or_played_and_switching_off_stops_them()
    {
        _f.Load("snd/sound", "click");
        S.PlaySound("snd/sound", "click");
        S.SoundOnOff(false);
        Assert.Equal(0, _f.Listen().AudibleFrames);

        // A further clip load would raise the bundle's reference count, so an unchanged count
        // shows that the switch is checked before loading.
        var references = _f.Resources.GetLoadedAssetBundle("snd/sound.cab")!.mReferencedCount;
        S.PlaySound("snd/sound", "bgm");
        _f.Settle();
        Assert.Equal(references, _f.Resources.GetLoadedAssetBundle("snd/sound.cab")!.mReferencedCount);
        Assert.Equal(0, _f.Listen().AudibleFrames);

        // Switching effects on again must not revive the ones that were stopped.
        S.SoundOnOff(true);
        Assert.Equal(0, _f.Listen().AudibleFrames);
    }

    [Fact]
    public void An_effect_whose_switch_goes_off_while_it_loads_stays_silent()
    {
        S.PlaySound("snd/sound", "click");
        // The load is already under way, so the switch has to be read again when the clip arrives;
        // otherwise a source would be made and heard.
        S.SoundOnOff(false);
        _f.Settle();

        Assert.Equal(0, _f.Sources);
        Assert.Equal(0, _f.Listen().AudibleFrames);
    }

    [Fact]
    public void Music_loops_on_the_mixer_and_the_music_switch_stops_and_resumes_it()
    {
        S.PlayMusic("snd/sound", "bgm");
        _f.RunUntil(() => S.GetMusicSource().IsPlaying);
        var heard = _f.Listen(150);
        // Every frame must be audible, so a gap where the clip wraps round fails as well.
        Assert.Equal(heard.Frames, heard.AudibleFrames);
        Assert.Equal(SoundFixture.BgmLevel, heard.Peak, 3);
        // Steps on until the level falls from 0.25 to the tail's 0.125, so that resuming and
        // restarting can be told apart below.
        _f.Host.Host.RunUntil(() => _f.Listen(1).Peak < SoundFixture.BgmLevel);

        S.AudioMusicOnOff(false);
        Assert.Equal(0, _f.Listen(30).AudibleFrames);

        S.AudioMusicOnOff(true);
        // It goes on from the tail where it paused.
        Assert.Equal(SoundFixture.BgmTailLevel, _f.Listen(1).Peak, 3);
        heard = _f.Listen(30);
        Assert.Equal(heard.Frames, heard.AudibleFrames);
        Assert.Equal(1, _f.Sources);
    }

    [Fact]
    public void With_music_off_the_clip_is_set_but_silent_until_music_is_switched_on()
    {
        S.AudioMusicOnOff(false);
        S.PlayMusic("snd/sound", "bgm");
        // The clip is assigned although music is off, so switching it on later needs no new
        // request.
        _f.RunUntil(() => S.GetMusicSource().Clip != null);
        Assert.Equal(0, _f.Listen(30).AudibleFrames);

        S.AudioMusicOnOff(true);

        Assert.True(S.GetMusicSource().IsPlaying);
        // The louder level shows that playback begins at the start of the clip.
        Assert.Equal(SoundFixture.BgmLevel, _f.Listen(1).Peak, 3);
    }

    [Fact]
    public void Switching_music_on_while_it_plays_keeps_it_going_and_a_switch_without_music_only_makes_the_source()
    {
        S.AudioMusicOnOff(true);
        // Sources is read before GetMusicSource is called, so the 1 shows that the switch itself
        // made the source.
        Assert.Equal((1, false), (_f.Sources, S.GetMusicSource().IsPlaying));

        S.PlayMusic("snd/sound", "bgm");
        _f.RunUntil(() => S.GetMusicSource().IsPlaying);
        _f.Host.Host.RunUntil(() => _f.Listen(1).Peak < SoundFixture.BgmLevel);

        S.AudioMusicOnOff(true);

        // Still in the tail: a restart would be back at the louder start.
        Assert.Equal(SoundFixture.BgmTailLevel, _f.Listen(1).Peak, 3);
        Assert.Equal(1, _f.Mixer.PlayingVoices);
    }

    [Theory]
    [InlineData("bgm2", SoundFixture.Bgm2Level)]
    [InlineData("bgm", SoundFixture.BgmLevel)]
    public void Asking_for_music_again_replaces_it_on_the_one_music_source_from_its_start(string second, float level)
    {
        // The first track is brought to its tail before the second request. For "bgm" a level of
        // 0.25 then proves a restart. "bgm2" has the same 0.125 as that tail, so there the clip
        // name is what proves the change.
        S.PlayMusic("snd/sound", "bgm");
        _f.RunUntil(() => S.GetMusicSource().IsPlaying);
        _f.Host.Host.RunUntil(() => _f.Listen(1).Peak < SoundFixture.BgmLevel);
        var source = S.GetMusicSource();

        S.PlayMusic("snd/sound", second);
        _f.Host.Host.Step();

        Assert.Same(source, S.GetMusicSource());
        Assert.Equal(second, source.Clip!.Name);
        Assert.Equal((1, 1), (_f.Sources, _f.Mixer.PlayingVoices));
        Assert.Equal(level, _f.Listen(1).Peak, 3);
    }

    [Fact]
    public void A_missing_asset_logs_and_is_tried_again_later_and_a_missing_bundle_never_calls_back()
    {
        // A missing asset still calls back, with a null clip and the key made of bundle, dot and
        // asset. The failure is not cached, so the second request logs again and the count reaches
        // 2.
        var (clip, key) = _f.Load("snd/sound", "nothing");
        Assert.Null(clip);
        Assert.Equal("snd/sound.nothing", key);
        Assert.Single(_f.Host.Log.Messages(LogLevel.Error), m =>
            m.StartsWith('[') && m.EndsWith("] SoundManager: get sound clip failed. bundle:snd/sound asset:nothing", StringComparison.Ordinal));

        _f.Load("snd/sound", "nothing");
        Assert.Equal(2, _f.Host.Log.Messages(LogLevel.Error).Count(m => m.Contains("get sound clip failed")));

        var called = false;
        // With a missing bundle the callback does not run at all, so callers must not wait for it.
        S.GetAudioClip("snd/none", "click", (_, _) => called = true);
        _f.Settle();
        Assert.False(called);
        Assert.DoesNotContain(_f.Host.Log.Messages(LogLevel.Error), m => m.Contains("bundle:snd/none"));
    }

    [Fact]
    public void Two_requests_while_the_first_load_is_pending_share_one_clip_and_both_effects_sound()
    {
        // All three requests are made before a frame is stepped, so they meet the same pending
        // load. Each effect still gets its own source, and the peak is 2 × 0.5 = 1.
        var given = new List<AudioClip?>();
        S.GetAudioClip("snd/sound", "click", (c, _) => given.Add(c));
        S.PlaySound("snd/sound", "click");
        S.PlaySound("snd/sound", "click");
        _f.RunUntil(() => _f.Sources == 2);

        var (cached, _) = _f.Load("snd/sound", "click");
        Assert.Same(given.Single(), cached);
        Assert.Equal(2 * SoundFixture.ClickLevel, _f.Listen(1).Peak, 3);
    }

    [Fact]
    public void A_clip_key_keeps_the_callers_letter_case()
    {
        // The key is built from the names as passed, so the two spellings are separate cache
        // entries although both find the same bundle.
        var (lower, lowerKey) = _f.Load("snd/sound", "click");
        var (upper, upperKey) = _f.Load("SND/Sound", "click");
        Assert.Equal(("snd/sound.click", "SND/Sound.click"), (lowerKey, upperKey));

        // Both clips are cached by now, so the callbacks run inside the calls and the list is full
        // without stepping a frame.
        var atOnce = new List<string>();
        S.GetAudioClip("snd/sound", "click", (c, _) => atOnce.Add(c == lower ? "lower" : "?"));
        S.GetAudioClip("SND/Sound", "click", (c, _) => atOnce.Add(c == upper ? "upper" : "?"));
        Assert.Equal(["lower", "upper"], atOnce);
    }

    [Fact]
    public void A_clip_that_does_not_decode_logs_and_the_game_goes_on()
    {
        // The bytes start like an Ogg file but do not decode. Effect and music must both stay
        // silent and log an error naming the clip, without stopping later sounds.
        S.PlaySound("snd/sound", "broken");
        S.PlayMusic("snd/sound", "broken");
        _f.Settle();

        Assert.Equal(0, _f.Listen().AudibleFrames);
        Assert.Contains(_f.Host.Log.Messages(LogLevel.Error), m => m.Contains("'broken'"));

        // The first call loads the click and settling lets it fade out of the measurement; the
        // second plays from the cache, so the next frame holds one click at 0.5.
        S.PlaySound("snd/sound", "click");
        _f.Settle();
        S.PlaySound("snd/sound", "click");
        Assert.Equal(SoundFixture.ClickLevel, _f.Listen(1).Peak, 3);
    }
}
