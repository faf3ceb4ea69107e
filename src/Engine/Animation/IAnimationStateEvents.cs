namespace Engine;

/// <summary>A component told when its object's animator enters a state, at every frame in it, and when it leaves it.</summary>
public interface IAnimationStateEvents
{
    void OnStateEnter(FrameAnimator animator, AnimationState state, int layerIndex);

    void OnStateUpdate(FrameAnimator animator, AnimationState state, int layerIndex);

    void OnStateExit(FrameAnimator animator, AnimationState state, int layerIndex);
}
