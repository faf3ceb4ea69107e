namespace Engine;

/// <summary>Yielded by a routine: resume at the end of the frame, after rendering.</summary>
public sealed class WaitEndOfFrame
{
    public static WaitEndOfFrame Instance { get; } = new();

    private WaitEndOfFrame() { }
}
