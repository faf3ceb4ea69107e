namespace EndToEnd.Tests;

/// <summary>
/// Windows share the test display (and a window in this process owns the process's graphics device), and the input
/// these tests send goes to whichever window is on top, so tests that open windows run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OneDisplay
{
    public const string Name = "one display";
}
