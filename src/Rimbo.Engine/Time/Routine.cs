/*
 * Steps enumerator-based routines, each tied to an owning component. Start runs a body to its
 * first yield inside the call, and Tick resumes it on later frames through the same Advance. What
 * the body yields decides when it goes on: Advance records a frame number and perhaps a Wait, and
 * Tick checks both. Stopping only clears IsRunning, and the entry leaves the list at the end of
 * the next Tick.
 */
using System.Collections;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Time;

/// <summary>A running routine; keep it to stop it later.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    /// <summary>
    /// The innermost enumerator is on top; those below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait? Waiting;
    internal long ResumeFrame;
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }
}

/// <summary>Runs the routines of a scene once per frame, after Update.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly Clock _clock;

    internal RoutineRunner(Clock clock) { _clock = clock; }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _routines.Add(r);
        // A routine runs to its first yield at once, like a call.
        Advance(r);
        return r;
    }

    internal void Stop(Routine r) => r.IsRunning = false;

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.Owner, owner)) r.IsRunning = false;
    }

    internal void Tick()
    {
        // Indexed because Advance runs code that may call Start and grow the list, which would
        // break a foreach. A routine added this way is reached in the same pass, but its
        // ResumeFrame holds it back.
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // An inactive node ends the routine for good; reactivating the node does not resume
            // it.
            if (r.Owner.IsDestroyed || !r.Owner.Node.ActiveInHierarchy) { r.IsRunning = false; continue; }
            if (_clock.FrameCount < r.ResumeFrame) continue;
            if (r.Waiting is not null)
            {
                if (!r.Waiting.Done(_clock)) continue;
                r.Waiting = null;
            }
            Advance(r);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                // An exception in a nested enumerator ends the whole routine, so its callers on
                // the stack never continue.
                Platform.Log.Exception(ex);
                r.IsRunning = false;
                return;
            }
            if (!more) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    // A yield in frame 10 sets 11, so a further Tick in frame 10 skips it.
                    r.ResumeFrame = _clock.FrameCount + 1;
                    return;
                case Wait w:
                    w.Begin(_clock);
                    r.Waiting = w;
                    r.ResumeFrame = _clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    // The nested body starts in this same call, and when it ends its parent also
                    // continues without losing a frame.
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    // Built in a helper: a lambda here would allocate its closure on every call of Advance.
                    r.Waiting = Wait.ForRoutine(other);
                    r.ResumeFrame = _clock.FrameCount + 1;
                    return;
                default:
                    r.ResumeFrame = _clock.FrameCount + 1;
                    return;
            }
        }
        if (r.Stack.Count == 0) r.IsRunning = false;
    }
}
