namespace Engine;

/// <summary>
/// The frame loop shared by the window and the headless host. One frame: main-thread queue, time, movie, pending starts,
/// physics steps, update, scheduled calls, routines, late update, render, end-of-frame waits, deferred destroys.
/// </summary>
public static class FrameLoop
{
    private sealed class State
    {
        public readonly CallbackList Updates = new(ComponentCallbacks.Update);
        public readonly CallbackList LateUpdates = new(ComponentCallbacks.LateUpdate);
        public readonly CallbackList FixedUpdates = new(ComponentCallbacks.FixedUpdate);
        public readonly List<Component> PendingStarts = [];
        public readonly List<Component> StartBatch = [];
        public readonly Queue<EngineObject> Destroys = new();
        public double FixedAccumulator;
        public Action? Rendering;
        public long FixedStepCount, EndOfFrameCount;
        public int PassPosition;
    }

    private static State S => EngineContext.Current.Get<State>();
    private static CallbackList Updates => S.Updates;
    private static CallbackList LateUpdates => S.LateUpdates;
    private static CallbackList FixedUpdates => S.FixedUpdates;
    private static List<Component> PendingStarts => S.PendingStarts;
    private static List<Component> StartBatch => S.StartBatch;
    private static Queue<EngineObject> Destroys => S.Destroys;
    private static ref double _fixedAccumulator => ref S.FixedAccumulator;

    /// <summary>Raised in the render phase; the backend draws the scene here.</summary>
    public static event Action? Rendering { add => S.Rendering += value; remove => S.Rendering -= value; }

    /// <summary>Physics steps run since start.</summary>
    public static long FixedStepCount { get => S.FixedStepCount; private set => S.FixedStepCount = value; }

    /// <summary>End-of-frame phases run since start.</summary>
    public static long EndOfFrameCount { get => S.EndOfFrameCount; private set => S.EndOfFrameCount = value; }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds of real (or virtual) time.</summary>
    public static void RunFrame(float unscaledDelta)
    {
        MainThread.Assert();
        MainThread.Drain();
        AdvanceTime(unscaledDelta);
        Video.FullScreenMovie.Update();
        RunPendingStarts();
        RunFixedSteps();
        RunPass<UpdateCall>(Updates);
        ScheduledCall.RunDue();
        RoutineScheduler.ResumeFrameWaits();
        RunPass<LateUpdateCall>(LateUpdates);
        Render();
        Audio.AudioSystem.Update(unscaledDelta);
        EndOfFrameCount++;
        RoutineScheduler.ResumeEndOfFrameWaits(EndOfFrameCount);
        RunDestroys();
        Preferences.SaveIfDue();
    }

    private static void AdvanceTime(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        var clamped = Math.Min(unscaledDelta, Time.MaximumDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.DeltaTime = clamped * Time.TimeScale;
        Time.RealtimeSinceStartPrecise += unscaledDelta;
        Time.TimeSinceStartPrecise += (double)clamped * Time.TimeScale;
        _fixedAccumulator += (double)clamped * Time.TimeScale;
    }

    private static void RunPendingStarts()
    {
        if (PendingStarts.Count == 0) return;
        StartBatch.AddRange(PendingStarts);
        PendingStarts.Clear();
        foreach (var c in StartBatch)
        {
            c.StartQueued = false;
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.Started) continue;
            c.Started = true;
            Guard(c, static x => x.CallStart());
            if (c.IsActiveAndEnabled) Register(c);
        }
        StartBatch.Clear();
    }

    private static void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0) return;
        var frameDelta = Time.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= step && steps < Time.MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            FixedStepCount++;
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            RunPass<FixedUpdateCall>(FixedUpdates);
            RoutineScheduler.ResumeFixedStepWaits(FixedStepCount);
            Time.InFixedStep = false;
        }
        // A frame too long for the step cap drops the rest instead of spiralling.
        if (_fixedAccumulator >= step) _fixedAccumulator %= step;
        Time.DeltaTime = frameDelta;
    }

    // A struct type argument makes the JIT emit one loop per callback with a direct virtual call, no delegate.
    // The loop itself has no handler, so its locals stay in registers; it records its position, and a throw resumes after the thrower.
    private static void RunPass<TCall>(CallbackList list) where TCall : struct, ICallbackCall
    {
        var members = list.BeginPass();
        var state = S;
        var next = 0;
        while (next < members.Length)
        {
            try
            {
                RunFrom<TCall>(members, next, state);
                next = members.Length;
            }
            catch (Exception e)
            {
                Logger.LogException(e);
                next = state.PassPosition + 1;
            }
        }
        list.EndPass();
    }

    // The state comes in once per pass: the position is written for every member.
    private static void RunFrom<TCall>(ReadOnlySpan<Component?> members, int start, State state) where TCall : struct, ICallbackCall
    {
        for (var i = start; i < members.Length; i++)
        {
            var c = members[i];
            if (c is null) continue;
            state.PassPosition = i;
            default(TCall).Invoke(c);
        }
    }

    private interface ICallbackCall { void Invoke(Component c); }
    private readonly struct UpdateCall : ICallbackCall { public void Invoke(Component c) => c.CallUpdate(); }
    private readonly struct LateUpdateCall : ICallbackCall { public void Invoke(Component c) => c.CallLateUpdate(); }
    private readonly struct FixedUpdateCall : ICallbackCall { public void Invoke(Component c) => c.CallFixedUpdate(); }

    private static void Render()
    {
        try { S.Rendering?.Invoke(); }
        catch (Exception e) { Logger.LogException(e); }
    }

    private static void RunDestroys()
    {
        while (Destroys.TryDequeue(out var obj))
        {
            try { obj.DestroyNow(); }
            catch (Exception e) { Logger.LogException(e); }
        }
    }

    internal static void QueueDestroy(EngineObject obj) => Destroys.Enqueue(obj);

    internal static void QueueStart(Component c)
    {
        if (c.StartQueued) return;
        c.StartQueued = true;
        PendingStarts.Add(c);
    }

    internal static void Register(Component c)
    {
        if ((c.Callbacks & ComponentCallbacks.Update) != 0) Updates.Add(c);
        if ((c.Callbacks & ComponentCallbacks.LateUpdate) != 0) LateUpdates.Add(c);
        if ((c.Callbacks & ComponentCallbacks.FixedUpdate) != 0) FixedUpdates.Add(c);
    }

    internal static void Unregister(Component c)
    {
        Updates.Remove(c);
        LateUpdates.Remove(c);
        FixedUpdates.Remove(c);
    }

    /// <summary>Runs a lifecycle callback; an exception is logged and does not stop the caller.</summary>
    internal static void Guard(Component c, Action<Component> callback)
    {
        try { callback(c); }
        catch (Exception e) { Logger.LogException(e); }
    }

    /// <summary>Drops every object, routine and call and starts time again; each host does this when it starts.</summary>
    public static void Reset()
    {
        MainThread.Assert();
        Destroys.Clear();
        PendingStarts.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        FixedUpdates.Clear();
        RoutineScheduler.Reset();
        ScheduledCall.Reset();
        SceneManager.Reset();
        Time.Reset();
        Camera.ResetAll();
        Audio.AudioSystem.Reset();
        Video.FullScreenMovie.Reset();
        S.Rendering = null;
        _fixedAccumulator = 0;
        FixedStepCount = 0;
        EndOfFrameCount = 0;
    }

    /// <summary>Destroys every object with its callbacks; used when a host shuts down.</summary>
    public static void Shutdown()
    {
        MainThread.Assert();
        SceneManager.DestroyEverything();
        RunDestroys();
    }
}
