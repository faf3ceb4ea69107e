namespace morvik;

/// <summary>One call the host makes into the game's scripts: when, what it calls, what it passes.</summary>
public sealed record HostCall(string When, string Call, string Arguments, string ReliesOn);
