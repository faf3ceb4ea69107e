/*
 * Keeps the running routines of the current engine context in one list and steps those whose wait
 * is over. Routine.Start appends here and runs the first step itself; later steps come from the
 * resume passes. Routine.Stop only marks the routine done and raises a flag, so the list does not
 * shrink during a pass, and Compact drops finished entries at its end.
 */
namespace Engine;

/// <summary>Resumes routines in the frame phase their wait belongs to, in start order.</summary>
internal static class RoutineScheduler
{
    private sealed class State
    {
        public readonly List<Routine> Routines = [];
        public bool Removed;
    }

    private static State S => EngineContext.Current.Get<State>();
    private static List<Routine> Routines => S.Routines;
    private static ref bool _removed => ref S.Removed;

    public static int Count => Routines.Count;

    public static void Add(Routine routine) => Routines.Add(routine);

    public static void MarkRemoved() => _removed = true;

    public static void StopOwnedBy(Component owner)
    {
        foreach (var r in Routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>The per-frame pass after the update: next-frame, time and wait-object waits.</summary>
    public static void ResumeFrameWaits()
    {
        var frame = Time.FrameCount;
        var now = Time.TimeSinceStartPrecise;
        var real = Time.RealtimeSinceStartPrecise;
        // Indexed, with Count read again each time, because a step can start routines, which
        // append to the list.
        for (var i = 0; i < Routines.Count; i++)
        {
            var r = Routines[i];
            // A wait recorded in frame 10 has epoch 10, so it is skipped in frame 10 and first
            // tested in frame 11, even for zero seconds.
            if (r.IsDone || r.WaitEpoch >= frame) continue;
            var ready = r.Wait switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.Seconds => now >= r.WaitUntil,
                RoutineWait.RealSeconds => real >= r.WaitUntil,
                RoutineWait.Object => IsDone(r.WaitObject),
                _ => false,
            };
            if (ready) r.Step();
        }
        Compact();
    }

    public static void ResumeFixedStepWaits(long step) => ResumePhase(RoutineWait.FixedStep, step);

    public static void ResumeEndOfFrameWaits(long endOfFrame) => ResumePhase(RoutineWait.EndOfFrame, endOfFrame);

    private static void ResumePhase(RoutineWait kind, long epoch)
    {
        for (var i = 0; i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (!r.IsDone && r.Wait == kind && r.WaitEpoch < epoch) r.Step();
        }
        Compact();
    }

    private static bool IsDone(IWaitObject? wait)
    {
        try { return wait is null || wait.IsDone; }
        catch (Exception e)
        {
            Logger.LogException(e);
            // A wait object that throws counts as done; otherwise its routine would stay waiting
            // and could log the error again each frame.
            return true;
        }
    }

    private static void Compact()
    {
        if (!_removed) return;
        _removed = false;
        Routines.RemoveAll(static r => r.IsDone);
    }

    public static void Reset()
    {
        foreach (var r in Routines) r.Stop();
        Routines.Clear();
        _removed = false;
    }
}
