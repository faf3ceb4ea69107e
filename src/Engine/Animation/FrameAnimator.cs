using Engine.UI;

namespace Engine;

/// <summary>
/// Plays sprite frame animations, one state at a time, on its object's sprite renderer or UI image. Entering, staying
/// in and leaving a state are told to the object's <see cref="IAnimationStateEvents"/> components (layer 0). A state
/// that does not loop stops on its last frame. The default state starts in the first frame.
/// </summary>
public sealed class FrameAnimator : Component
{
    public FrameAnimation[] states = [];

    /// <summary>The state played from the start; empty for the first one.</summary>
    public string defaultState = "";

    public float speed = 1f;

    private float _time;

    public AnimationState? CurrentState { get; private set; }

    public bool IsPlaying => CurrentState is { } s && (s.Loop || s.NormalizedTime < 1);

    /// <summary>Leaves the current state and plays <paramref name="stateName"/> from its start.</summary>
    public void Play(string stateName)
    {
        var next = Array.Find(states, s => s.name == stateName) ?? throw new ArgumentException($"{GameObject.Name}: the animator has no state '{stateName}'", nameof(stateName));
        if (CurrentState is { } old) Tell(old, Phase.Exit);
        CurrentState = new AnimationState(next);
        _time = 0;
        Show(CurrentState);
        Tell(CurrentState, Phase.Enter);
    }

    /// <summary>Leaves the current state; the last frame stays shown.</summary>
    public void Stop()
    {
        if (CurrentState is not { } old) return;
        CurrentState = null;
        Tell(old, Phase.Exit);
    }

    protected override void OnStart()
    {
        if (CurrentState is not null || states.Length == 0) return;
        Play(defaultState.Length > 0 ? defaultState : states[0].name);
    }

    protected override void OnUpdate()
    {
        if (CurrentState is not { } state) return;
        _time += Time.DeltaTime * speed;
        var length = state.Length;
        state.NormalizedTime = length <= 0 ? 1 : _time / length;
        if (!state.Loop && state.NormalizedTime > 1) state.NormalizedTime = 1;
        Show(state);
        Tell(state, Phase.Update);
    }

    private void Show(AnimationState state)
    {
        var frames = state.Animation.frames;
        if (frames.Length == 0) return;
        var pass = state.NormalizedTime;
        var index = (int)((pass - MathF.Floor(pass)) * frames.Length);
        if (!state.Loop && pass >= 1) index = frames.Length - 1;
        state.Frame = Math.Clamp(index, 0, frames.Length - 1);
        var sprite = frames[state.Frame];
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
        else if (GetComponent<Image>() is { } image) image.Sprite = sprite;
    }

    private enum Phase { Enter, Update, Exit }

    private void Tell(AnimationState state, Phase phase)
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IAnimationStateEvents handler || !components[i].IsActiveAndEnabled) continue;
            try
            {
                if (phase == Phase.Enter) handler.OnStateEnter(this, state, 0);
                else if (phase == Phase.Update) handler.OnStateUpdate(this, state, 0);
                else handler.OnStateExit(this, state, 0);
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }
    }
}
