namespace Engine.MonoGame;

/// <summary>How the game window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Morvik";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Where F12 writes screenshots; none when null.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>Close after this many frames (0: run until the window is closed).</summary>
    public int MaxFrames { get; init; }
}
