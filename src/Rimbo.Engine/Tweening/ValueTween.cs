using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tweening;

/// <summary>A tween of one property read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private Func<T> _getter;
    private Action<T> _setter;
    private Func<T, T, float, T> _lerp;
    private bool _hasFrom;
    private T _start = default!;

    private ValueTween(TweenEngine engine, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(engine, duration)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        End = end;
    }

    /// <summary>A new tween, or an ended recyclable one of the engine made new.</summary>
    internal static ValueTween<T> Create(TweenEngine engine, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        var t = engine.Reuse<ValueTween<T>>();
        if (t is null) return new ValueTween<T>(engine, getter, setter, end, duration, lerp);
        t.Restart(duration);
        t._getter = getter;
        t._setter = setter;
        t._lerp = lerp;
        t._hasFrom = false;
        t._start = default!;
        t.End = end;
        return t;
    }

    internal override void Release()
    {
        base.Release();
        _getter = null!;
        _setter = null!;
        _start = default!;
        End = default!;
    }

    public T End { get; private set; }

    /// <summary>The value the tween started from (known once it began, or once given by <see cref="From"/>).</summary>
    public T Start => _start;

    /// <summary>Starts from <paramref name="start"/> instead of the property's value at the start.</summary>
    public ValueTween<T> From(T start)
    {
        _start = start;
        _hasFrom = true;
        return this;
    }

    private protected override void CaptureStart()
    {
        if (!_hasFrom) _start = _getter();
    }

    private protected override void Apply(float eased) =>
        _setter(eased == 1f ? End : eased == 0f ? _start : _lerp(_start, End, eased));
}

/// <summary>
/// A rotation tween through Euler angles in degrees (order z, x, y): every angle turns the
/// shorter way from its start to its end, and the last frame sets exactly the end rotation.
/// </summary>
public sealed class EulerTween : Tween
{
    private Func<Quaternion> _getter;
    private Action<Quaternion> _setter;
    private Vector3 _start, _delta;

    private EulerTween(TweenEngine engine, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration)
        : base(engine, duration)
    {
        _getter = getter;
        _setter = setter;
        EndEuler = endEuler;
    }

    /// <summary>A new tween, or an ended recyclable one of the engine made new.</summary>
    internal static EulerTween Create(TweenEngine engine, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration)
    {
        var t = engine.Reuse<EulerTween>();
        if (t is null) return new EulerTween(engine, getter, setter, endEuler, duration);
        t.Restart(duration);
        t._getter = getter;
        t._setter = setter;
        t._start = t._delta = default;
        t.EndEuler = endEuler;
        return t;
    }

    internal override void Release()
    {
        base.Release();
        _getter = null!;
        _setter = null!;
    }

    public Vector3 EndEuler { get; private set; }

    private protected override void CaptureStart()
    {
        _start = MathUtil.ToEuler(_getter());
        _delta = new Vector3(
            MathUtil.DeltaAngle(_start.X, EndEuler.X),
            MathUtil.DeltaAngle(_start.Y, EndEuler.Y),
            MathUtil.DeltaAngle(_start.Z, EndEuler.Z));
    }

    private protected override void Apply(float eased) =>
        _setter(MathUtil.FromEuler(eased == 1f ? EndEuler : _start + _delta * eased));
}

/// <summary>The interpolations the tweens use (unclamped, so overshooting eases overshoot).</summary>
internal static class Interpolate
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) => Rendering.Color.LerpUnclamped(a, b, t);
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Rotation = static (a, b, t) => ShortestSlerp(a, b, t);

    /// <summary>Spherical interpolation the shorter way round, also for t outside [0, 1].</summary>
    public static Quaternion ShortestSlerp(Quaternion a, Quaternion b, float t)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f) { b = -b; dot = -dot; }
        if (dot > 0.9995f) return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
        float theta = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin, wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }
}
