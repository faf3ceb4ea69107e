/*
 * Drives a FrameAnimator through a looping state and a one-shot state on a headless host, with a
 * fixed time step so each expected frame can be worked out by hand. The sprite on the renderer
 * shows what is drawn, while a Listener on the same object records the callbacks in order for one
 * comparison at the end.
 */
namespace Engine.Tests.Animation;

public class FrameAnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Sprite Frame(string name) => SpriteGeometry.FromPixels(name, 1, 1, [new Rgba32(255, 255, 255, 255)], default);

    /// <summary>
    /// Enter and exit record the state's name; update records the frame index, so the log also
    /// shows which frame each step reached.
    /// </summary>
    private sealed class Listener : Component, IAnimationStateEvents
    {
        public readonly List<string> Events = [];
        public void OnStateEnter(FrameAnimator animator, AnimationState state, int layerIndex) => Events.Add($"enter:{state.Name}:{layerIndex}");
        public void OnStateUpdate(FrameAnimator animator, AnimationState state, int layerIndex) => Events.Add($"update:{state.Name}:{state.Frame}");
        public void OnStateExit(FrameAnimator animator, AnimationState state, int layerIndex) => Events.Add($"exit:{state.Name}");
    }

    [Fact]
    public void States_play_their_frames_and_tell_their_object_when_they_start_run_and_end()
    {
        var go = new GameObject("Hero");
        var renderer = go.AddComponent<SpriteRenderer>();
        var listener = go.AddComponent<Listener>();
        var animator = go.AddComponent<FrameAnimator>();
        var idle = new[] { Frame("i0"), Frame("i1") };
        var jump = new[] { Frame("j0"), Frame("j1"), Frame("j2") };
        animator.states =
        [
            new FrameAnimation { name = "idle", frames = idle, frameRate = 4 },
            new FrameAnimation { name = "jump", frames = jump, frameRate = 4, loop = false },
        ];
        animator.defaultState = "idle";
        var seen = new List<string>();
        // At 4 frames a second each 0.25 s step moves one frame: index 1, then 2 wraps to 0, and
        // so on.
        for (var i = 0; i < 4; i++)
        {
            _host.Step(0.25f);
            seen.Add(renderer.Sprite!.Name);
        }
        // The first frame starts the state and already counts its first quarter second.
        Assert.Equal(["i1", "i0", "i1", "i0"], seen);
        animator.Play("jump");
        Assert.Equal("j0", renderer.Sprite!.Name);
        // Six steps outlast the three frames, so the state holds j2 at normalized time 1.
        _host.RunFrames(6, 0.25f);
        Assert.Equal(("j2", false, 1f), (renderer.Sprite!.Name, animator.IsPlaying, animator.CurrentState!.NormalizedTime));
        animator.Stop();
        // Updates go on after the last frame, and the exit of jump comes only from Stop.
        Assert.Equal(["enter:idle:0", "update:idle:1", "update:idle:0", "update:idle:1", "update:idle:0", "exit:idle", "enter:jump:0",
            "update:jump:1", "update:jump:2", "update:jump:2", "update:jump:2", "update:jump:2", "update:jump:2", "exit:jump"], listener.Events);
        Assert.Throws<ArgumentException>(() => animator.Play("fly"));
    }
}
