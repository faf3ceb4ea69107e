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
    /// <summary>The dev overlay (F3) starts shown.</summary>
    public bool DevOverlayShown { get; init; }
    /// <summary>The script state behind the overlay's memory figure and console.</summary>
    public IDevOverlayHost? DevOverlayHost { get; init; }
    /// <summary>Close after this many frames (0: run until the window is closed).</summary>
    public int MaxFrames { get; init; }
}
