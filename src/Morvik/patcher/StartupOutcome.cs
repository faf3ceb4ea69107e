namespace morvik;

/// <summary>How the startup sequence ended: the game was told to start, or it halted with a reason the user can act on.</summary>
public sealed record StartupOutcome(bool Started, string? Reason)
{
    public static readonly StartupOutcome GameStarted = new(true, null);

    public static StartupOutcome Halted(string reason) => new(false, reason);
}
