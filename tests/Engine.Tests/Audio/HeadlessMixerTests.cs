/*
 * Tests the headless mixer directly, without a host or components. Voices are made from clips of
 * known level, the device is advanced by fixed updates or asked to mix into a buffer, and the
 * meter or the buffer is compared with numbers worked out by hand. Meter.Frames counts all output
 * and AudibleFrames only what was not silent, so the gap between them shows silence.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class HeadlessMixerTests
{
    /// <summary>
    /// At 44100 Hz one update mixes 735 output frames.
    /// </summary>
    private const float Frame = 1f / 60;
    private readonly HeadlessAudioDevice _device = new(44100);

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++) _device.Update(Frame);
    }

    [Fact]
    public void A_clip_plays_every_frame_once_then_stops_and_leaves_the_mix()
    {
        var voice = _device.CreateVoice(AudioFixtures.Dc(0.5f, 4410));
        voice.Play();

        // 30 updates make 22050 frames, well past the clip's 4410, so the rest must be silence.
        Run(30);

        Assert.Equal(22050, _device.Meter.Frames);
        Assert.Equal(4410, _device.Meter.AudibleFrames);
        Assert.Equal(0.5f, _device.Meter.Peak, 4);
        Assert.Equal(AudioVoiceState.Stopped, voice.State);
        Assert.Equal(0, _device.PlayingVoices);
    }

    [Fact]
    public void A_looping_clip_sounds_without_gaps_and_pause_holds_its_place()
    {
        var voice = _device.CreateVoice(AudioFixtures.Dc(0.25f, 1000));
        voice.Loop = true;
        voice.Play();
        Run(60);
        Assert.Equal(44100, _device.Meter.AudibleFrames);

        voice.Pause();
        Run(10);
        Assert.Equal(44100, _device.Meter.AudibleFrames);

        voice.Loop = false;
        voice.Resume();
        // Ten updates have room for 7350 frames, so the voice ends by itself and not because the
        // run does.
        Run(10);
        // The last pass ends where the clip does: 44100 frames were 44 full passes plus 100 frames.
        Assert.Equal(44100 + 900, _device.Meter.AudibleFrames);
        Assert.Equal(AudioVoiceState.Stopped, voice.State);
    }

    /// <summary>
    /// Expected length is 2205 × 44100 / clip rate / pitch. At 22050 Hz and pitch 2 that is 2205;
    /// at 88200 Hz it is 1102.5, which is why the check allows one frame either way.
    /// </summary>
    [Theory]
    [InlineData(22050, 1f, 4410)]
    [InlineData(22050, 2f, 2205)]
    [InlineData(44100, 0.5f, 4410)]
    [InlineData(88200, 1f, 1103)]
    public void Sample_rate_and_pitch_set_how_long_a_clip_lasts(int clipRate, float pitch, int expectedFrames)
    {
        var voice = _device.CreateVoice(AudioFixtures.Dc(0.5f, 2205, clipRate));
        voice.Pitch = pitch;
        voice.Play();

        Run(20);

        Assert.InRange(_device.Meter.AudibleFrames, expectedFrames - 1, expectedFrames + 1);
    }

    /// <summary>
    /// The rates and pitches mostly give fractional steps, so the loop point falls between samples;
    /// the one-frame clip wraps almost every output frame. The level is constant, so a gap would
    /// show as a silent frame.
    /// </summary>
    [Theory]
    [InlineData(44100, 1f, 1000)]
    [InlineData(22050, 1.37f, 333)]
    [InlineData(48000, 0.61f, 97)]
    [InlineData(11025, 3.9f, 1)]
    public void Looping_at_any_rate_and_pitch_leaves_no_gap(int clipRate, float pitch, int clipFrames)
    {
        var voice = _device.CreateVoice(AudioFixtures.Dc(0.5f, clipFrames, clipRate));
        voice.Loop = true;
        voice.Pitch = pitch;
        voice.Play();

        Run(45);

        Assert.Equal(_device.Meter.Frames, _device.Meter.AudibleFrames);
        Assert.Equal(0.5f, _device.Meter.Peak, 5);
    }

    [Fact]
    public void Voices_add_up_scaled_by_their_volume_and_the_master_volume()
    {
        var loud = _device.CreateVoice(AudioFixtures.Dc(0.5f, 44100));
        var soft = _device.CreateVoice(AudioFixtures.Dc(0.5f, 44100));
        var muted = _device.CreateVoice(AudioFixtures.Dc(0.5f, 44100));
        soft.Volume = 0.5f;
        muted.Volume = 0f;
        foreach (var v in new[] { loud, soft, muted }) v.Play();
        _device.MasterVolume = 0.8f;

        // Mix is called directly, for 100 stereo frames of two interleaved floats.
        var output = new float[2 * 100];
        _device.Mix(output);

        // (0.5 + 0.25 + 0) × 0.8 = 0.6. The clips are mono, so checking every float also shows
        // that both sides get them.
        Assert.All(output, s => Assert.Equal((0.5f + 0.25f) * 0.8f, s, 5));
    }

    [Fact]
    public void Stereo_keeps_its_sides_and_mono_feeds_both()
    {
        var stereo = _device.CreateVoice(AudioData.FromSamples("lr", [0.5f, -0.25f, 0.5f, -0.25f], 2, 44100));
        stereo.Play();
        // Four floats hold exactly the clip's two stereo frames, left before right.
        var output = new float[4];
        _device.Mix(output);

        Assert.Equal([0.5f, -0.25f, 0.5f, -0.25f], output);
    }

    [Fact]
    public void Streamed_ogg_music_loops_across_many_frames_and_stops_when_told()
    {
        var music = AudioData.Load("music", AudioFixtures.StereoOgg, mode: AudioLoadMode.Stream);
        var voice = _device.CreateVoice(music);
        voice.Loop = true;
        voice.Play();

        // 180 updates are three seconds, which is three passes of the one-second clip.
        Run(60 * 3);
        Assert.Equal(AudioVoiceState.Playing, voice.State);
        Assert.Equal(3 * 44100, _device.Meter.Frames);
        // The tones cross zero now and then; everything else of three passes sounds.
        Assert.InRange(_device.Meter.AudibleFrames, 3 * 44100 * 97 / 100, 3 * 44100);
        Assert.InRange(_device.Meter.Peak, 0.4f, 0.7f);

        voice.Stop();
        // The reset follows Stop, so the meter covers only output made after it.
        _device.ResetMeter();
        Run(30);
        Assert.Equal(0, _device.Meter.AudibleFrames);
    }
}
