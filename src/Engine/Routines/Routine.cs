using System.Collections;

namespace Engine;

/// <summary>
/// A frame-stepped routine. Starting one runs it at once up to its first wait. A routine can yield null (next frame),
/// <see cref="WaitSeconds"/>, <see cref="WaitSecondsRealtime"/>, <see cref="WaitFixedStep"/>, <see cref="WaitEndOfFrame"/>,
/// another <see cref="Routine"/>, a nested <see cref="IEnumerator"/> (run as a child routine) or any <see cref="IWaitObject"/>.
/// </summary>
public sealed class Routine : IWaitObject
{
    private readonly IEnumerator _body;
    internal RoutineWait Wait;
    internal double WaitUntil;
    internal long WaitEpoch;
    internal IWaitObject? WaitObject;

    private Routine(IEnumerator body, Component? owner)
    {
        _body = body;
        Owner = owner;
    }

    /// <summary>The component whose life bounds this routine; null for engine-owned routines.</summary>
    public Component? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>Set when the routine ended because its body threw.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Starts a routine; with no owner it lives until it ends or is stopped.</summary>
    public static Routine Start(IEnumerator body, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        MainThread.Assert();
        var routine = new Routine(body, owner);
        RoutineScheduler.Add(routine);
        routine.Step();
        return routine;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        RoutineScheduler.MarkRemoved();
    }

    /// <summary>Runs the body to its next wait.</summary>
    internal void Step()
    {
        if (IsDone) return;
        bool more;
        try { more = _body.MoveNext(); }
        catch (Exception e)
        {
            Failure = e;
            Logger.LogException(e);
            more = false;
        }
        if (IsDone) return;
        if (!more) { Stop(); return; }
        SetWait(_body.Current);
    }

    private void SetWait(object? current)
    {
        WaitObject = null;
        switch (current)
        {
            case WaitSeconds s:
                Wait = RoutineWait.Seconds;
                WaitUntil = Time.TimeSinceStartPrecise + s.Seconds;
                WaitEpoch = Time.FrameCount;
                break;
            case WaitSecondsRealtime r:
                Wait = RoutineWait.RealSeconds;
                WaitUntil = Time.RealtimeSinceStartPrecise + r.Seconds;
                WaitEpoch = Time.FrameCount;
                break;
            case WaitFixedStep:
                Wait = RoutineWait.FixedStep;
                WaitEpoch = FrameLoop.FixedStepCount;
                break;
            case WaitEndOfFrame:
                Wait = RoutineWait.EndOfFrame;
                WaitEpoch = FrameLoop.EndOfFrameCount;
                break;
            case IEnumerator nested:
                Wait = RoutineWait.Object;
                WaitObject = Start(nested, Owner);
                WaitEpoch = Time.FrameCount;
                break;
            case IWaitObject w:
                Wait = RoutineWait.Object;
                WaitObject = w;
                WaitEpoch = Time.FrameCount;
                break;
            default:
                Wait = RoutineWait.NextFrame;
                WaitEpoch = Time.FrameCount;
                break;
        }
    }
}

internal enum RoutineWait { NextFrame, Seconds, RealSeconds, FixedStep, EndOfFrame, Object }
