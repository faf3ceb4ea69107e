namespace Engine;

/// <summary>Yielded by a routine: resume right after the next physics step.</summary>
public sealed class WaitFixedStep
{
    public static WaitFixedStep Instance { get; } = new();

    private WaitFixedStep() { }
}
