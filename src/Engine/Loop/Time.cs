namespace Engine;

/// <summary>Frame time. Values change only at frame boundaries (and inside physics steps, where the delta is the step length).</summary>
public static class Time
{
    private sealed class State
    {
        public float TimeScale = 1f, DeltaTime, UnscaledDeltaTime, FixedDeltaTime = 0.02f, MaximumDeltaTime = 1f / 3f;
        public long FrameCount;
        public double TimeSinceStartPrecise, RealtimeSinceStartPrecise;
        public int MaxFixedStepsPerFrame = 8, TargetFrameRate = 60;
        public bool InFixedStep;
    }

    private static State S => EngineContext.Current.Get<State>();
    private static ref float _timeScale => ref S.TimeScale;

    /// <summary>Scaled seconds of the current frame (the step length inside a physics step).</summary>
    public static float DeltaTime { get => S.DeltaTime; internal set => S.DeltaTime = value; }

    public static float UnscaledDeltaTime { get => S.UnscaledDeltaTime; internal set => S.UnscaledDeltaTime = value; }

    /// <summary>Multiplies game time; 0 pauses game time, physics steps and scaled waits.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = TimeArgument.Check(value, nameof(TimeScale));
    }

    /// <summary>Frames begun since the host started; the first frame is 1.</summary>
    public static long FrameCount { get => S.FrameCount; internal set => S.FrameCount = value; }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static float TimeSinceStart => (float)TimeSinceStartPrecise;

    public static double TimeSinceStartPrecise { get => S.TimeSinceStartPrecise; internal set => S.TimeSinceStartPrecise = value; }

    /// <summary>Unscaled seconds since start.</summary>
    public static float RealtimeSinceStart => (float)RealtimeSinceStartPrecise;

    public static double RealtimeSinceStartPrecise { get => S.RealtimeSinceStartPrecise; internal set => S.RealtimeSinceStartPrecise = value; }

    /// <summary>Length of one physics step in seconds.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = TimeArgument.Check(value, nameof(FixedDeltaTime), positive: true);
    }

    private static ref float _fixedDeltaTime => ref S.FixedDeltaTime;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public static int MaxFixedStepsPerFrame { get => S.MaxFixedStepsPerFrame; set => S.MaxFixedStepsPerFrame = value; }

    /// <summary>A frame longer than this counts as this long (a stall does not fast-forward the game).</summary>
    public static float MaximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = value; }

    /// <summary>Frames per second the window aims for; 0 or less means as fast as vsync allows.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    public static bool InFixedStep { get => S.InFixedStep; internal set => S.InFixedStep = value; }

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
