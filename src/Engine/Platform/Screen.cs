namespace Engine;

/// <summary>The screen (or window) the game draws to. The backend keeps the size current.</summary>
public static class Screen
{
    public static int Width { get; set; } = 720;
    public static int Height { get; set; } = 1280;
    public static float Dpi { get; set; } = 96f;

    /// <summary>When true the display never dims while the game runs.</summary>
    public static bool NeverSleep { get; set; }
}
