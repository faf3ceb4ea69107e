namespace Engine;

/// <summary>Where an animator's current state is: which state, and how far through it (1 is one full pass).</summary>
public sealed class AnimationState(FrameAnimation animation)
{
    public FrameAnimation Animation { get; } = animation;

    public string Name => Animation.name;

    public float Length => Animation.Length;

    public bool Loop => Animation.loop;

    /// <summary>Passes played so far: 0.5 is halfway through the first.</summary>
    public float NormalizedTime { get; internal set; }

    /// <summary>The frame shown now.</summary>
    public int Frame { get; internal set; }
}
