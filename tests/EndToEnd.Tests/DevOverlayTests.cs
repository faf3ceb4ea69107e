/*
 * Drives the dev overlay in two ways. The first test builds the overlay itself and feeds it
 * made-up input, fixed 0.1 s frames and a software renderer, then reads pixels and properties
 * back. The second runs a real window and sends keys through WindowSteps. Both use FakeHost, which
 * records the statements it is given and counts memory reads, so the tests can check what the
 * overlay asked for.
 */
using Engine;
using Engine.MonoGame;

namespace EndToEnd.Tests;

/// <summary>The dev overlay: F3 cycles hidden, shown, console; the console runs typed lines through its host.</summary>
[Collection(OneDisplay.Name)]
public class DevOverlayTests
{
    private sealed class FakeHost : IDevOverlayHost
    {
        public List<string> Ran { get; } = [];
        public int MemoryReads { get; private set; }
        public int ScriptMemoryKilobytes
        {
            get
            {
                // Counting in the getter lets the test see how often the overlay polls, not just
                // which value it shows.
                MemoryReads++;
                return 1234;
            }
        }
        public string RunStatement(string statement)
        {
            Ran.Add(statement);
            return "ran " + statement;
        }
    }

    [Fact]
    public void F3_shows_the_overlay_then_its_console_runs_a_typed_line_and_a_third_F3_hides_it()
    {
        using var host = new HeadlessHost();
        Input.Reset();
        GlyphFont.Reset();
        SystemFonts.Install();
        var fake = new FakeHost();
        using var overlay = new DevOverlay(fake, shown: false);
        var renderer = new SoftwareRenderer();
        void Frame(Action? input = null)
        {
            // Input is set before the step so that this frame sees it, and the overlay draws after
            // BeginFrame, which clears to white. A white pixel therefore means that nothing was
            // drawn there.
            input?.Invoke();
            host.Step(0.1f);
            renderer.BeginFrame(360, 240, Color.White);
            overlay.Frame(0.1f, 7, renderer, 360, 240);
        }
        // Press and release fall in separate frames, so one tap advances the clock by 0.2 s.
        void Tap(Key key)
        {
            Frame(() => Input.SetKey(key, true));
            Frame(() => Input.SetKey(key, false));
        }

        Frame();
        Assert.Equal(Rgba32.White, renderer.Pixels[30 * 360 + 30]);
        Tap(Key.F3);
        Assert.True(overlay.Shown);
        Assert.NotEqual(Rgba32.White, renderer.Pixels[30 * 360 + 30]);
        Assert.Equal((1234, 7), (overlay.ScriptMemoryKilobytes, overlay.SceneDrawCalls));
        Assert.Equal(10, overlay.Frames.FramesPerSecond, 0.01);
        Assert.True(LightPixels(renderer, 10, 10, 300, 20) > 20, "no figures drawn");
        // Ten frames of 0.1 s make one second; a read on each frame would give 10.
        var before = fake.MemoryReads;
        for (var i = 0; i < 10; i++) Frame();
        Assert.InRange(fake.MemoryReads - before, 3, 4); // one second of frames reads the memory about four times

        Frame(() => { foreach (var c in "x = 1") Input.AddText(c); });
        Assert.Empty(fake.Ran); // typing goes to the console only once it is open
        Tap(Key.F3);
        Assert.True(overlay.ConsoleOpen);
        Frame(() => { foreach (var c in "y = 2!") Input.AddText(c); });
        Tap(Key.Backspace);
        // The exact match also shows that the earlier "x = 1" was dropped, not held back until the
        // console opened.
        Assert.Equal("y = 2", overlay.ConsoleInput);
        Tap(Key.Enter);
        Assert.Equal(["y = 2"], fake.Ran);
        Assert.Equal(["> y = 2", "ran y = 2"], overlay.ConsoleOutput);
        Assert.Equal("", overlay.ConsoleInput);
        Frame(() => { foreach (var c in new string('W', 80)) Input.AddText(c); });
        Assert.True(LightPixels(renderer, 20, 0, 300, 240) > 100, "the console line is not drawn");
        // Columns 353 to 359 must keep the white clear colour over the full height, although 80
        // wide letters overrun the panel.
        for (var y = 0; y < 240; y++) // and it is cut at the panel's right edge
            for (var x = 353; x < 360; x++) Assert.Equal(Rgba32.White, renderer.Pixels[y * 360 + x]);

        Tap(Key.F3);
        Assert.False(overlay.Shown || overlay.ConsoleOpen);
        var reads = fake.MemoryReads;
        Frame();
        Assert.Equal(Rgba32.White, renderer.Pixels[30 * 360 + 30]);
        Assert.Equal(reads, fake.MemoryReads); // hidden, it reads nothing
    }

    [Fact]
    public void In_the_window_the_console_takes_its_line_from_the_window_text_events()
    {
        var fake = new FakeHost();
        DevOverlay? overlay = null;
        // The overlay starts shown, so a single F3 opens the console. Backspace turns "1+2" into
        // "1+", and "3" completes "1+3". The callback keeps the overlay for the checks after Run
        // returns.
        WindowSteps.Run(new WindowOptions { Title = "Morvik overlay test", Width = 360, Height = 240, DevOverlayShown = true, DevOverlayHost = fake },
            () => Time.TargetFrameRate = 10, ["key F3", "type 1+2", "key BackSpace", "type 3", "key Return"], h => overlay = h.Overlay);
        Assert.Equal(["1+3"], fake.Ran);
        Assert.Equal(["> 1+3", "ran 1+3"], overlay!.ConsoleOutput);
    }

    /// <summary>
    /// Counts pixels with red and green both above 200. The rectangle isn't clipped, so it must lie
    /// inside the frame.
    /// </summary>
    private static int LightPixels(SoftwareRenderer r, int x0, int y0, int width, int height)
    {
        var n = 0;
        for (var y = y0; y < y0 + height; y++)
            for (var x = x0; x < x0 + width; x++)
                if (r.Pixels[y * r.Width + x] is { R: > 200, G: > 200 }) n++;
        return n;
    }
}
