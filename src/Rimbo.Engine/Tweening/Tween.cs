using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;

namespace Rimbo.Engine.Tweening;

/// <summary>How a tween with several loops plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Loops alternate direction: start to end, end to start, ...</summary>
    Yoyo,
}

/// <summary>
/// A running change of a value over time, and the handle to it. The value at any instant is
/// start + (end - start) x ease((now - begin - delay) / duration), computed from the clock, so
/// the last frame sets the end value exactly however the frames fall. The start value is read
/// when the tween begins, after its delay. A tween killed early leaves the value where it is and
/// does not run its completion. A tween whose target or link is destroyed dies with it.
/// Settings are chained: <c>node.TweenScale(1f, 0.2f).SetDelay(0.1f).SetEase(Ease.OutBack).OnComplete(Done)</c>.
/// </summary>
public abstract class Tween
{
    private double _createdGame;
    private double _createdReal;
    private Action? _onStart, _onUpdate, _onComplete;

    private protected Tween(TweenEngine engine, float duration)
    {
        Engine = engine;
        Restart(duration);
    }

    /// <summary>Puts every setting and state back to that of a new tween created now.</summary>
    private protected void Restart(float duration)
    {
        Duration = MathF.Max(0f, duration);
        _createdGame = Engine.Clock.Time;
        _createdReal = Engine.Clock.RealtimeSinceStartupDouble;
        _onStart = _onUpdate = _onComplete = null;
        Delay = 0f;
        Ease = Ease.OutQuad;
        CustomEase = null;
        Target = null;
        Link = null;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = false;
        Recyclable = false;
        IsStarted = IsComplete = IsKilled = false;
    }

    /// <summary>Lets go of what an ended tween points at, before it waits to be used again.</summary>
    internal virtual void Release()
    {
        _onStart = _onUpdate = _onComplete = null;
        CustomEase = null;
        Target = null;
        Link = null;
    }

    internal TweenEngine Engine { get; }

    /// <summary>Seconds from the start value to the end value (one loop).</summary>
    public float Duration { get; private set; }

    /// <summary>The engine may use this object again for a new tween once this one has ended (see <see cref="TweenSettings.SetRecyclable{T}"/>).</summary>
    public bool Recyclable { get; internal set; }

    /// <summary>Seconds between creation and the start.</summary>
    public float Delay { get; internal set; }

    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>A custom curve used in place of <see cref="Ease"/> when set.</summary>
    public Func<float, float>? CustomEase { get; internal set; }

    /// <summary>What <see cref="Kill(object, bool)"/> finds this tween by (a node, a component, any object).</summary>
    public object? Target { get; internal set; }

    /// <summary>An object whose destruction kills this tween.</summary>
    public EngineObject? Link { get; internal set; }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>Runs on real time (goes on while game time is scaled or stopped).</summary>
    public bool Unscaled { get; internal set; }

    public bool IsStarted { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed yet (waiting for its delay or running).</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnComplete(Action a) => _onComplete += a;

    /// <summary>Stops the tween where it is; its completion does not run.</summary>
    public void Kill()
    {
        if (!IsActive) return;
        IsKilled = true;
    }

    /// <summary>Jumps to the end value now and runs the completion.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!IsStarted) Begin();
        if (!IsActive) return;
        Finish();
    }

    /// <summary>Its link or its target (a node or component) was destroyed.</summary>
    private bool IsOrphaned => (Link is not null && Link.IsDestroyed) || (Target is EngineObject eo && eo.IsDestroyed);

    /// <summary>Seconds since the tween was created, on its own time base.</summary>
    internal double Age(double gameNow, double realNow) => Unscaled ? realNow - _createdReal : gameNow - _createdGame;

    internal void Advance(double gameNow, double realNow)
    {
        if (!IsActive) return;
        if (IsOrphaned) { IsKilled = true; return; }
        double elapsed = Age(gameNow, realNow) - Delay;
        if (elapsed + Clock.Epsilon < 0) return;
        elapsed = Math.Max(0, elapsed);
        if (!IsStarted)
        {
            Begin();
            if (!IsActive) return;
        }
        if (Duration <= 0f || (Loops >= 0 && elapsed + Clock.Epsilon >= (double)Duration * Loops))
        {
            Finish();
            return;
        }
        double loop = Math.Floor(elapsed / Duration);
        float t = (float)((elapsed - loop * Duration) / Duration);
        if (LoopType == LoopType.Yoyo && ((long)loop & 1) == 1) t = 1f - t;
        if (!SafeApply(EasedValue(t))) return;
        Run(_onUpdate);
    }

    private void Begin()
    {
        IsStarted = true;
        try { CaptureStart(); }
        catch (Exception ex) { Log.Exception(ex); IsKilled = true; return; }
        Run(_onStart);
    }

    private void Finish()
    {
        bool backAtStart = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        if (!SafeApply(backAtStart ? 0f : 1f)) return;
        Run(_onUpdate);
        if (!IsActive) return;
        IsComplete = true;
        Run(_onComplete);
    }

    private float EasedValue(float t) => CustomEase is { } f ? (t <= 0f ? 0f : t >= 1f ? 1f : f(t)) : Eases.Evaluate(Ease, t);

    private bool SafeApply(float eased)
    {
        try { Apply(eased); return true; }
        catch (Exception ex)
        {
            Log.Exception(ex);
            IsKilled = true;
            return false;
        }
    }

    private static void Run(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Reads the start value from the property (unless one was given).</summary>
    private protected abstract void CaptureStart();

    /// <summary>Sets the property for an eased progress; exactly the end value at 1 and the start value at 0.</summary>
    private protected abstract void Apply(float eased);

    // ------------------------------------------------------------------ creating

    private static TweenEngine CurrentEngine => Scene.Current?.Tweens ?? throw new InvalidOperationException("No scene is running.");

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        CurrentEngine.Add(ValueTween<float>.Create(CurrentEngine, getter, setter, end, duration, Interpolate.Float));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        CurrentEngine.Add(ValueTween<Vector2>.Create(CurrentEngine, getter, setter, end, duration, Interpolate.Vector2));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        CurrentEngine.Add(ValueTween<Vector3>.Create(CurrentEngine, getter, setter, end, duration, Interpolate.Vector3));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        CurrentEngine.Add(ValueTween<Color>.Create(CurrentEngine, getter, setter, end, duration, Interpolate.Color));

    /// <summary>A rotation tween that takes the shorter way round.</summary>
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        CurrentEngine.Add(ValueTween<Quaternion>.Create(CurrentEngine, getter, setter, end, duration, Interpolate.Rotation));

    /// <summary>
    /// A rotation tween through Euler angles (degrees, order z, x, y): each angle turns the shorter
    /// way from where it starts to its end value.
    /// </summary>
    public static EulerTween ToEuler(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration) =>
        CurrentEngine.Add(EulerTween.Create(CurrentEngine, getter, setter, endEuler, duration));

    /// <summary>Calls <paramref name="setter"/> with a value from <paramref name="from"/> to <paramref name="to"/> (no property to read).</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> setter) =>
        To(() => from, setter, to, duration).From(from);

    // ------------------------------------------------------------------ killing

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end and complete. Returns how many.</summary>
    public static int Kill(object target, bool complete = false) => EngineOf(target)?.Kill(target, complete) ?? 0;

    /// <summary>Whether <paramref name="target"/> has a tween that is waiting or running.</summary>
    public static bool IsTweening(object target) => EngineOf(target)?.IsTweening(target) ?? false;

    /// <summary>The engine of the scene a node or component lives in, else that of the current scene.</summary>
    internal static TweenEngine? EngineOf(object? target) => target switch
    {
        Node { Scene: { } s } => s.Tweens,
        Component { Node.Scene: { } s } => s.Tweens,
        _ => Scene.Current?.Tweens,
    };
}
