namespace Engine;

/// <summary>The screen (or window) the game draws to. The backend keeps the size current.</summary>
public static class Screen
{
    private sealed class State
    {
        public int Width = 720, Height = 1280;
        public float Dpi = 96f;
        public bool NeverSleep;
    }

    private static State S => EngineContext.Current.Get<State>();

    public static int Width { get => S.Width; set => S.Width = value; }
    public static int Height { get => S.Height; set => S.Height = value; }
    public static float Dpi { get => S.Dpi; set => S.Dpi = value; }

    /// <summary>When true the display never dims while the game runs.</summary>
    public static bool NeverSleep { get => S.NeverSleep; set => S.NeverSleep = value; }
}
