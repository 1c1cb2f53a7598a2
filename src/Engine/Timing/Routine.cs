using System.Collections;
using Engine.Scenes;

namespace Engine.Timing;

/// <summary>A running frame routine; the handle to stop it or to wait for it from another routine.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, GameTime, RealTime, PhysicsStep, Custom, Routine }

    private IEnumerator? _body;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal long YieldPhysicsStep;
    internal CustomWait? Custom;
    internal Routine? Awaited;
    /// <summary>The awaited routine's run this one waits for; a restart of it ends that run.</summary>
    internal int AwaitedGeneration;
    /// <summary>Bumped each time the routine is restarted on a new run.</summary>
    internal int Generation;
    private bool _advancing;
    internal bool InScheduler;
    /// <summary>Set once another routine has waited for this one, so its end is announced to the scheduler.</summary>
    internal bool HasWaiters;

    internal Routine(Behaviour owner, IEnumerator? body)
    {
        Owner = owner;
        _body = body;
        IsRunning = body is not null;
    }

    public Behaviour Owner { get; }

    /// <summary>True until the routine ends, is stopped, or its object is deactivated or destroyed.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>True while its body runs; a body that restarts its own routine gets a new one instead.</summary>
    internal bool IsAdvancing => _advancing;

    /// <summary>A new run on <paramref name="body"/>: the routine handle stays the same, whoever waited for the last run is released.</summary>
    internal void Rearm(IEnumerator body)
    {
        Generation++;
        _body = body;
        IsRunning = true;
        Kind = WaitKind.Frame;
        Custom = null;
        Awaited = null;
        HasWaiters = false;
    }

    /// <summary>Whether the run this routine waits for has ended (or been replaced by a restart).</summary>
    internal bool AwaitedEnded => !Awaited!.IsRunning || Awaited.Generation != AwaitedGeneration;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Custom = null;
        Awaited = null;
        Owner.Routines?.Remove(this);
        if (HasWaiters) Owner.World.Routines.NoteAwaitedEnded();
    }

    /// <summary>Runs the body to its next wait; returns false once the routine has ended.</summary>
    internal bool Advance(Time time)
    {
        _advancing = true;
        try
        {
            return AdvanceCore(time);
        }
        finally
        {
            _advancing = false;
        }
    }

    private bool AdvanceCore(Time time)
    {
        while (true)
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
            // Waiting for a routine that has already ended (or ran to its end at once) is no wait at all.
            if (Kind != WaitKind.Routine || !AwaitedEnded) return true;
        }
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
                AwaitedGeneration = r.Generation;
                r.HasWaiters = true;
                break;
            case IEnumerator nested:
                Kind = WaitKind.Routine;
                Awaited = Owner.World.Routines.Start(Owner, nested);
                AwaitedGeneration = Awaited.Generation;
                Awaited.HasWaiters = true;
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
            case WaitKind.Routine: return AwaitedEnded;
            default: return false;
        }
    }

    internal bool IsDueAfterPhysicsStep(Time time) =>
        Kind == WaitKind.PhysicsStep && YieldPhysicsStep < time.PhysicsStepCount;
}
