using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tweening;

/// <summary>
/// Tweens owned by a component: <c>this.TweenTo(() => scaleVal, v => scaleVal = v, 1.75f, 0.1f)</c>.
/// The component is the tween's target, so <c>Tween.Kill(this)</c> stops them and they end when
/// the component is destroyed.
/// </summary>
public static class ComponentTweens
{
    private static ValueTween<T> Make<T>(Component owner, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
    {
        var engine = Tween.EngineOf(owner) ?? throw new InvalidOperationException("No scene is running.");
        return engine.Add(ValueTween<T>.Create(engine, get, set, end, duration, lerp)).SetTarget(owner);
    }

    public static ValueTween<float> TweenTo(this Component owner, Func<float> getter, Action<float> setter, float end, float duration) =>
        Make(owner, getter, setter, end, duration, Interpolate.Float);

    public static ValueTween<Vector2> TweenTo(this Component owner, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Make(owner, getter, setter, end, duration, Interpolate.Vector2);

    public static ValueTween<Vector3> TweenTo(this Component owner, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Make(owner, getter, setter, end, duration, Interpolate.Vector3);

    public static ValueTween<Color> TweenTo(this Component owner, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Make(owner, getter, setter, end, duration, Interpolate.Color);

    /// <summary>The weight (0 to 100) of blend shape <paramref name="index"/>; the renderer is the target.</summary>
    public static ValueTween<float> TweenBlendShape(this SkinnedMeshRenderer renderer, int index, float weight, float duration) =>
        Make(renderer, () => renderer.GetBlendShapeWeight(index), v => renderer.SetBlendShapeWeight(index, v), weight, duration, Interpolate.Float);
}
