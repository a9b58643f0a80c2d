using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;

namespace Rimbo.Engine.Tweening;

/// <summary>
/// Runs the tweens of a scene once per frame, on the scene's clock. Tweens created while the
/// tweens run (from a callback) take their first step on the next frame. Stepping allocates nothing.
/// </summary>
public sealed class TweenEngine
{
    private readonly Clock _clock;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private bool _ticking;

    // Ended tweens marked recyclable, by their type, waiting to be made new.
    private readonly Dictionary<Type, Stack<Tween>> _spare = new();
    private const int MaxSparePerType = 64;

    internal TweenEngine(Clock clock) { _clock = clock; }

    public Clock Clock => _clock;

    /// <summary>Tweens that are waiting or running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            foreach (var t in _added) if (t.IsActive) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        (_ticking ? _added : _tweens).Add(tween);
        return tween;
    }

    internal void Tick()
    {
        if (_tweens.Count == 0) { FlushAdded(); return; }
        double game = _clock.Time, real = _clock.RealtimeSinceStartupDouble;
        _ticking = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++) _tweens[i].Advance(game, real);
        }
        finally
        {
            _ticking = false;
        }
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) _tweens[w++] = t;
            else if (t.Recyclable) Keep(t);
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
        FlushAdded();
    }

    private void Keep(Tween t)
    {
        if (!_spare.TryGetValue(t.GetType(), out var stack)) _spare[t.GetType()] = stack = new Stack<Tween>();
        if (stack.Count >= MaxSparePerType) return;
        t.Release();
        stack.Push(t);
    }

    /// <summary>An ended recyclable tween of type <typeparamref name="T"/> to make new, or null.</summary>
    internal T? Reuse<T>() where T : Tween =>
        _spare.TryGetValue(typeof(T), out var stack) && stack.Count > 0 ? (T)stack.Pop() : null;

    private void FlushAdded()
    {
        if (_added.Count == 0) return;
        _tweens.AddRange(_added);
        _added.Clear();
    }

    /// <summary>Kills every tween whose target or link is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = Kill(_tweens, target, complete);
        return n + Kill(_added, target, complete);
    }

    private static int Kill(List<Tween> list, object target, bool complete)
    {
        int n = 0;
        // Completion callbacks may add tweens; only those present now are affected.
        for (int i = 0, count = list.Count; i < count; i++)
        {
            var t = list[i];
            if (!t.IsActive || !(ReferenceEquals(t.Target, target) || ReferenceEquals(t.Link, target))) continue;
            if (complete) t.Complete();
            t.Kill();
            n++;
        }
        return n;
    }

    /// <summary>Whether a tween of <paramref name="target"/> is waiting or running.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.IsActive && (ReferenceEquals(t.Target, target) || ReferenceEquals(t.Link, target))) return true;
        foreach (var t in _added) if (t.IsActive && (ReferenceEquals(t.Target, target) || ReferenceEquals(t.Link, target))) return true;
        return false;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll()
    {
        foreach (var t in _tweens) t.Kill();
        foreach (var t in _added) t.Kill();
    }

    /// <summary>Kills every tween bound to <paramref name="owner"/> (its completion does not run).</summary>
    internal void KillOwner(EngineObject owner) => Kill(owner, false);
}
