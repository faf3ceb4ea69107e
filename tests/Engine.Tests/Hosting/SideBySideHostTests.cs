/*
 * Verifies that several engines can live in one process without sharing state. Creating or
 * stepping a HeadlessHost makes its engine the current one, and static classes such as Time,
 * SceneManager and Preferences then act on that engine. The tests switch between two hosts this
 * way and check that each finds its own values again. CountingDevice shows whether disposing a
 * host reaches the device it owns.
 */
using Engine.Audio;

namespace Engine.Tests.Hosting;

public class SideBySideHostTests
{
    [Fact]
    public void Two_hosts_keep_their_own_scenes_time_preferences_and_main_thread_queues()
    {
        using var a = new HeadlessHost();
        SceneManager.Register("Board", _ => new GameObject("a-board"));
        SceneManager.LoadScene("Board");
        Preferences.SetInt("who", 1);
        Time.TimeScale = 0.5f;

        // From here on the static calls go to b, so the checks below expect untouched defaults and
        // not the values set for a.
        using var b = new HeadlessHost();
        Assert.NotSame(a.Context, b.Context);
        Assert.False(SceneManager.CanLoad("Board"));
        Assert.Null(GameObject.Find("a-board"));
        Assert.Equal(0, Preferences.GetInt("who"));
        Assert.Equal(1f, Time.TimeScale);
        new GameObject("b-only");
        b.RunFrames(3);
        Assert.Equal(3, Time.FrameCount);

        // Work started from a host's flow posts back to that host, whichever thread it finishes on.
        var landed = "";
        // The thread starts while b is current and inherits that through the execution context, so
        // Post queues the work on b.
        var worker = new Thread(() => MainThread.Post(() => landed += "b"));
        worker.Start();
        // Waiting here guarantees the work is already queued when a is stepped; otherwise an empty
        // landed would prove nothing.
        worker.Join();
        a.Step();
        Assert.Equal("", landed);
        // b has run three frames and a just this one, so a count of 1 shows that stepping a
        // brought its own clock back.
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal("Board", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("a-board"));
        Assert.Null(GameObject.Find("b-only"));
        Assert.Equal(1, Preferences.GetInt("who"));
        Assert.Equal(0.5f, Time.TimeScale);

        b.Step();
        Assert.Equal("b", landed);
        Assert.NotNull(GameObject.Find("b-only"));
    }

    [Fact]
    public void Disposing_a_host_disposes_its_engine_and_leaves_the_other_running()
    {
        var a = new HeadlessHost();
        var audio = new CountingDevice();
        // Set while a is current, so the device belongs to a. b is created afterwards and must
        // neither receive it nor keep it from being disposed.
        AudioSystem.Device = audio;
        using var b = new HeadlessHost();
        a.Dispose();
        Assert.True(a.Context.IsDisposed);
        Assert.Equal(1, audio.Disposed);
        b.RunFrames(2);
        Assert.Equal(2, Time.FrameCount);
        Assert.NotSame(audio, AudioSystem.Device);
    }

    private sealed class CountingDevice : IAudioDevice
    {
        /// <summary>
        /// A count and not a flag, so that disposing the device twice would fail the check for 1.
        /// </summary>
        public int Disposed;
        public IAudioVoice CreateVoice(AudioData data) => throw new NotSupportedException();
        public void Update(float unscaledDeltaTime) { }
        public void Dispose() => Disposed++;
    }
}
