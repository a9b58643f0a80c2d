/*
 * Keeps delayed and repeating calls in one list and runs them from Tick against the clock's game
 * time. Tick first gathers the due entries into a second list, then sorts and runs them, and last
 * sweeps cancelled entries into a pool for Schedule to reuse. Cancelling only sets a flag, so
 * actions may schedule or cancel freely while Tick is running them.
 */
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Time;

/// <summary>
/// Named delayed calls of components, on game time. A timer belongs to its component and is
/// cancelled by name; all of a component's timers die with it.
/// </summary>
public sealed class TimerScheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        public float Interval; // < 0: once
        public bool Cancelled;
        public long Order;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly Stack<Entry> _free = new();
    private const int MaxFree = 256;
    /// <summary>
    /// List.Sort is not stable, so Order makes calls with equal due times run in the order they
    /// were scheduled.
    /// </summary>
    private static readonly Comparison<Entry> ByDue = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);
    private readonly Clock _clock;
    private long _order;

    internal TimerScheduler(Clock clock) { _clock = clock; }

    public int Count => _entries.Count(e => !e.Cancelled);

    internal void Schedule(Component owner, string name, Action action, float delay, float interval)
    {
        // Components re-schedule their calls all the time: spent entries are used again.
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        // A negative delay counts as zero.
        e.Due = _clock.Time + Math.Max(0f, delay);
        e.Interval = interval;
        e.Cancelled = false;
        e.Order = _order++;
        _entries.Add(e);
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in _entries) if (ReferenceEquals(e.Owner, owner) && e.Name == name) e.Cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in _entries) if (ReferenceEquals(e.Owner, owner)) e.Cancelled = true;
    }

    internal bool IsPending(Component owner, string? name)
    {
        // A null name matches any pending timer of the owner.
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Runs every call that is due, earliest first; a call scheduled while running waits for a later frame if not due.</summary>
    internal void Tick()
    {
        if (_entries.Count == 0) return;
        double now = _clock.Time + Clock.Epsilon;
        var due = _due;
        // Only entries present now can run in this Tick; one scheduled by an action waits for the
        // next, even with zero delay.
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now) due.Add(e);
        if (due.Count > 0)
        {
            due.Sort(ByDue);
            foreach (var e in due)
            {
                // An earlier action in this pass may have cancelled this entry or destroyed its
                // owner.
                if (e.Cancelled) continue;
                if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
                // Settled before the action runs, so a one-shot no longer counts as pending inside
                // its own call. A repeat steps from its previous due time, not from now, so it
                // doesn't drift: due 1.0 with interval 0.5, run at 1.2, is next due at 1.5.
                if (e.Interval < 0) e.Cancelled = true;
                else e.Due += e.Interval;
                try { e.Action(); }
                catch (Exception ex) { Platform.Log.Exception(ex); }
            }
            due.Clear();
        }
        // Packs survivors to the front in order: A, cancelled B, C becomes A, C with w = 2, and
        // the tail is cut. Entries are recycled only here, after the actions, so Schedule can't
        // reuse one still in the due list.
        int w = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled && !e.Owner.IsDestroyed) { _entries[w++] = e; continue; }
            if (_free.Count < MaxFree)
            {
                // Cleared so that the pool doesn't keep the component or its delegate alive.
                e.Owner = null!;
                e.Action = null!;
                _free.Push(e);
            }
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }

    internal void Forget(Component owner) => CancelAll(owner);
}
