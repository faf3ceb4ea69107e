namespace Engine;

/// <summary>Yielded by a routine: resume after this many seconds of unscaled time (time scale and pauses do not count).</summary>
public sealed class WaitSecondsRealtime(float seconds)
{
    public float Seconds { get; } = TimeArgument.Check(seconds, nameof(seconds));
}
