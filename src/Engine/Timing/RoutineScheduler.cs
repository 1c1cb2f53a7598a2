using System.Collections;
using Engine.Scenes;

namespace Engine.Timing;

/// <summary>Resumes the frame routines of one world at their places in the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly Time _time;
    private readonly Log _log;
    private readonly List<Routine> _running = new();
    private int _awaitedEnded;

    public RoutineScheduler(Time time, Log log)
    {
        _time = time;
        _log = log;
    }

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        if (!owner.IsAlive || !owner.SceneObject.IsActive)
        {
            _log.Error($"Cannot start a routine on {owner}: its object is inactive or destroyed.");
            return new Routine(owner, null);
        }
        var routine = new Routine(owner, body);
        (owner.Routines ??= new List<Routine>()).Add(routine);
        routine.InScheduler = true;
        _running.Add(routine);
        routine.Advance(_time);
        return routine;
    }

    /// <summary>
    /// Runs <paramref name="body"/> again, rewound, on <paramref name="routine"/> (stopping the run under way),
    /// so a behaviour that keeps both starts it without new objects. A routine of another owner, one whose
    /// body is running now, or none at all gets a new routine instead.
    /// </summary>
    public Routine Restart(Behaviour owner, Routine? routine, IEnumerator body)
    {
        if (routine is null || routine.Owner != owner || routine.IsAdvancing)
        {
            routine?.Stop();
            body.Reset();
            return Start(owner, body);
        }
        routine.Stop();
        if (!owner.IsAlive || !owner.SceneObject.IsActive)
        {
            _log.Error($"Cannot start a routine on {owner}: its object is inactive or destroyed.");
            return routine;
        }
        body.Reset();
        routine.Rearm(body);
        (owner.Routines ??= new List<Routine>()).Add(routine);
        // Stopped earlier in this frame it may still be on the list, where it stays in its place.
        if (!routine.InScheduler)
        {
            routine.InScheduler = true;
            _running.Add(routine);
        }
        routine.Advance(_time);
        return routine;
    }

    /// <summary>Resumes routines waiting for a physics step that has just run.</summary>
    public void RunAfterPhysicsStep() => Run(physicsPhase: true);

    /// <summary>Resumes routines whose frame, time or condition wait is over.</summary>
    public void RunFramePhase() => Run(physicsPhase: false);

    /// <summary>Called when a routine that others wait for ends.</summary>
    internal void NoteAwaitedEnded() => _awaitedEnded++;

    private void Run(bool physicsPhase)
    {
        try
        {
            // Routines started during the pass are appended and seen by it, but they have just yielded
            // in this frame, so only a routine-wait can resume them again.
            bool onlyRoutineWaits = false;
            int endedBefore;
            do
            {
                endedBefore = _awaitedEnded;
                for (int i = 0; i < _running.Count; i++)
                {
                    var routine = _running[i];
                    if (!routine.IsRunning) continue;
                    if (onlyRoutineWaits && routine.Kind != Routine.WaitKind.Routine) continue;
                    bool due = physicsPhase ? routine.IsDueAfterPhysicsStep(_time) : routine.IsDueInFrame(_time);
                    if (due) routine.Advance(_time);
                }
                // A routine that ended after its waiter was passed over releases the waiter in this frame
                // too, wherever the two stand in the list.
                onlyRoutineWaits = true;
            } while (!physicsPhase && _awaitedEnded != endedBefore);
        }
        finally
        {
            Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _running.Count; read++)
        {
            var routine = _running[read];
            if (routine.IsRunning) _running[write++] = routine;
            else routine.InScheduler = false;
        }
        if (write < _running.Count) _running.RemoveRange(write, _running.Count - write);
    }
}
