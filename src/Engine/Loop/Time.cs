namespace Engine;

/// <summary>Frame time. Values change only at frame boundaries (and inside physics steps, where the delta is the step length).</summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the step length inside a physics step).</summary>
    public static float DeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Multiplies game time; 0 pauses game time, physics steps and scaled waits.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = TimeArgument.Check(value, nameof(TimeScale));
    }

    /// <summary>Frames begun since the host started; the first frame is 1.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static float TimeSinceStart => (float)TimeSinceStartPrecise;

    public static double TimeSinceStartPrecise { get; internal set; }

    /// <summary>Unscaled seconds since start.</summary>
    public static float RealtimeSinceStart => (float)RealtimeSinceStartPrecise;

    public static double RealtimeSinceStartPrecise { get; internal set; }

    /// <summary>Length of one physics step in seconds.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = TimeArgument.Check(value, nameof(FixedDeltaTime), positive: true);
    }

    private static float _fixedDeltaTime = 0.02f;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>A frame longer than this counts as this long (a stall does not fast-forward the game).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the window aims for; 0 or less means as fast as vsync allows.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0f;
        FrameCount = 0;
        TimeSinceStartPrecise = RealtimeSinceStartPrecise = 0;
        FixedDeltaTime = 0.02f;
        MaxFixedStepsPerFrame = 8;
        MaximumDeltaTime = 1f / 3f;
        TargetFrameRate = 60;
        InFixedStep = false;
    }
}
