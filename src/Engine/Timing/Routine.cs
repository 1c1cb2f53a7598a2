using System.Collections;
using Engine.Scenes;

namespace Engine.Timing;

/// <summary>A running frame routine; the handle to stop it or to wait for it from another routine.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, GameTime, RealTime, PhysicsStep, Custom, Routine }

    private readonly IEnumerator? _body;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal long YieldPhysicsStep;
    internal CustomWait? Custom;
    internal Routine? Awaited;
    internal bool InScheduler;

    internal Routine(Behaviour owner, IEnumerator? body)
    {
        Owner = owner;
        _body = body;
        IsRunning = body is not null;
    }

    public Behaviour Owner { get; }

    /// <summary>True until the routine ends, is stopped, or its object is deactivated or destroyed.</summary>
    public bool IsRunning { get; private set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Custom = null;
        Awaited = null;
        Owner.Routines?.Remove(this);
    }

    /// <summary>Runs the body to its next wait; returns false once the routine has ended.</summary>
    internal bool Advance(Time time)
    {
        bool more;
        try
        {
            more = _body!.MoveNext();
        }
        catch
        {
            Stop();
            throw;
        }
        if (!IsRunning) return false; // stopped from inside its own body
        if (!more)
        {
            Stop();
            return false;
        }
        Interpret(_body.Current, time);
        return true;
    }

    private void Interpret(object? yielded, Time time)
    {
        YieldFrame = time.FrameCount;
        Custom = null;
        Awaited = null;
        switch (yielded)
        {
            case null:
                Kind = WaitKind.Frame;
                break;
            case WaitSeconds w:
                Kind = WaitKind.GameTime;
                ResumeAt = time.GameTimeExact + w.Seconds;
                break;
            case WaitRealSeconds w:
                Kind = WaitKind.RealTime;
                ResumeAt = time.RealTimeExact + w.Seconds;
                break;
            case WaitPhysicsStep:
                Kind = WaitKind.PhysicsStep;
                YieldPhysicsStep = time.PhysicsStepCount;
                break;
            case CustomWait c:
                Kind = WaitKind.Custom;
                Custom = c;
                break;
            case Routine r:
                Kind = WaitKind.Routine;
                Awaited = r;
                break;
            case IEnumerator nested:
                Kind = WaitKind.Routine;
                Awaited = Owner.World.Routines.Start(Owner, nested);
                break;
            default:
                Stop();
                throw new InvalidOperationException(
                    $"A routine of {Owner} yielded a {yielded.GetType().Name}; yield null, a wait object, a routine or an iterator.");
        }
    }

    /// <summary>Whether the wait is over in the frame phase (physics waits are handled after each step).</summary>
    internal bool IsDueInFrame(Time time)
    {
        switch (Kind)
        {
            case WaitKind.Frame: return YieldFrame < time.FrameCount;
            case WaitKind.GameTime: return YieldFrame < time.FrameCount && time.GameTimeExact >= ResumeAt - 1e-9;
            case WaitKind.RealTime: return YieldFrame < time.FrameCount && time.RealTimeExact >= ResumeAt - 1e-9;
            case WaitKind.Custom: return YieldFrame < time.FrameCount && !Custom!.KeepWaiting;
            case WaitKind.Routine: return !Awaited!.IsRunning;
            default: return false;
        }
    }

    internal bool IsDueAfterPhysicsStep(Time time) =>
        Kind == WaitKind.PhysicsStep && YieldPhysicsStep < time.PhysicsStepCount;
}
