/*
 * Tests AudioSource as a component: its calls go in at the top, and the results are read from the
 * headless mixer's meter and voice count. Each test gets a new host, log sink and source. Sound
 * advances only when the host steps, so durations are counted in frames, and the meter adds up
 * until it is reset. Clips of constant level make the expected peaks simple sums.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log;
    /// <summary>
    /// Field initialisers run in order, so the host above is already built when the device is read
    /// here.
    /// </summary>
    private readonly HeadlessAudioDevice _mixer = (HeadlessAudioDevice)AudioSystem.Device;
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _log = CapturingLogSink.Install();
        _source = new GameObject("speaker").AddComponent<AudioSource>();
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private static AudioClip Wav(string name, short level, int frames) =>
        AudioClip.FromEncoded(name, AudioFixtures.Wav(AudioFixtures.Pcm16([.. Enumerable.Repeat(level, frames)]), sampleRate: 44100));

    [Fact]
    public void Streamed_music_plays_on_the_virtual_clock_pauses_resumes_and_stops()
    {
        _source.Clip = AudioClip.FromEncoded("music", AudioFixtures.StereoOgg);
        _source.Loop = true;
        _source.Play();
        _host.RunFrames(120);
        Assert.True(_source.IsPlaying);
        // 120 frames are two seconds, so the one-second clip has to loop. The lower bound leaves
        // 3% for samples where the tones cross zero.
        Assert.InRange(_mixer.Meter.AudibleFrames, 2 * 44100 * 97 / 100, 2 * 44100);

        _source.Pause();
        // Clears what was heard before the pause, so the zero below speaks for the paused frames
        // alone.
        _mixer.ResetMeter();
        _host.RunFrames(30);
        Assert.Equal((false, true, 0L), (_source.IsPlaying, _source.IsPaused, _mixer.Meter.AudibleFrames));

        _source.Play();
        _host.RunFrames(30);
        Assert.True(_source.IsPlaying);
        Assert.True(_mixer.Meter.AudibleFrames > 20000);

        _source.Stop();
        _mixer.ResetMeter();
        _host.RunFrames(30);
        Assert.Equal((false, 0L), (_source.IsPlaying, _mixer.Meter.AudibleFrames));
    }

    [Fact]
    public void One_shots_overlap_end_on_their_own_and_mute_silences_without_stopping()
    {
        // 8192 / 32768 is a level of 0.25, so three overlapping clicks peak at 0.75. 4410 frames
        // last 0.1 s, or six host frames.
        var click = Wav("click", 8192, 4410);
        for (var i = 0; i < 3; i++) _source.PlayOneShot(click);
        _host.Step();
        Assert.Equal(3, _source.OneShotsPlaying);
        Assert.Equal(0.75f, _mixer.Meter.Peak, 3);

        _source.Clip = Wav("hum", 8192, 44100);
        _source.Mute = true;
        _source.Play();
        _mixer.ResetMeter();
        // Four of the clicks' six frames have now passed, so they still count as playing although
        // muted.
        _host.RunFrames(3);
        Assert.True(_source.IsPlaying);
        Assert.Equal(3, _source.OneShotsPlaying);
        Assert.Equal(0, _mixer.Meter.AudibleFrames);

        _source.Mute = false;
        // The meter was not reset after the mute, but silence added nothing to it: the peak is
        // 0.75 from the clicks plus 0.25 from the hum.
        _host.RunFrames(10);
        Assert.Equal(0, _source.OneShotsPlaying);
        // The rest of the three clicks over the hum.
        Assert.Equal(1f, _mixer.Meter.Peak, 3);
    }

    [Fact]
    public void Assigning_a_clip_replaces_the_one_playing()
    {
        _source.Clip = Wav("first", 8192, 44100);
        _source.Play();
        _host.Step();
        _source.Clip = Wav("second", 16384, 44100);
        _source.Play();
        _mixer.ResetMeter();
        _host.Step();

        Assert.Equal(1, _mixer.PlayingVoices);
        // The second clip alone gives 16384 / 32768 = 0.5; with the first still sounding it would
        // be 0.75.
        Assert.Equal(0.5f, _mixer.Meter.Peak, 3);
    }

    [Fact]
    public void A_corrupt_clip_logs_once_and_stays_silent()
    {
        _source.Clip = AudioClip.FromEncoded("broken", (byte[])[.. "OggS"u8, .. new byte[100]]);
        _source.Play();
        // The repeated Play checks that a clip that failed to decode is not reported again.
        _source.Play();
        _source.PlayOneShot(AudioClip.FromEncoded("odd", AudioFixtures.Wav(new byte[6], bits: 24)));
        _host.RunFrames(5);

        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _mixer.Meter.AudibleFrames);
        var errors = _log.Messages(LogLevel.Error).ToList();
        Assert.Single(errors, e => e.Contains("'broken'"));
        Assert.Single(errors, e => e.Contains("'odd'") && e.Contains("24 bits"));
    }

    [Fact]
    public void Disabling_or_destroying_the_object_stops_its_sounds()
    {
        _source.Clip = Wav("hum", 8192, 44100);
        _source.Play();
        _source.PlayOneShot(Wav("click", 8192, 4410));
        Assert.Equal(2, _mixer.PlayingVoices);

        _source.GameObject.SetActive(false);
        // No frame is stepped in between, so the voices must stop within SetActive itself, the
        // looping clip's and the one-shot's alike.
        Assert.Equal(0, _mixer.PlayingVoices);
        _source.Play();
        Assert.Contains(_log.Messages(LogLevel.Warning), w => w.Contains("disabled or inactive"));

        // The source has to be playing again, or the zero after the destroy would prove nothing.
        _source.GameObject.SetActive(true);
        _source.Play();
        EngineObject.DestroyImmediate(_source.GameObject);
        Assert.Equal(0, _mixer.PlayingVoices);
    }
}
