using System.Numerics;
using System.Runtime.CompilerServices;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tweening;

/// <summary>
/// Tween shortcuts for a node's transform. Each tween has the node as its target, so
/// <c>Tween.Kill(node)</c> stops them, and each dies when the node is destroyed.
/// </summary>
public static class NodeTweens
{
    private static TweenEngine EngineOf(Node node) =>
        Tween.EngineOf(node) ?? throw new InvalidOperationException("No scene is running.");

    private static ValueTween<TValue> Make<TValue>(Node node, Func<TValue> get, Action<TValue> set, TValue end, float duration, Func<TValue, TValue, float, TValue> lerp)
    {
        var engine = EngineOf(node);
        return engine.Add(ValueTween<TValue>.Create(engine, get, set, end, duration, lerp)).SetTarget(node);
    }

    /// <summary>World position.</summary>
    public static ValueTween<Vector3> TweenPosition(this Node node, Vector3 end, float duration) =>
        Make(node, () => node.Position, v => node.Position = v, end, duration, Interpolate.Vector3);

    /// <summary>Position relative to the parent.</summary>
    public static ValueTween<Vector3> TweenLocalMove(this Node node, Vector3 end, float duration) =>
        Make(node, () => node.LocalPosition, v => node.LocalPosition = v, end, duration, Interpolate.Vector3);

    public static ValueTween<float> TweenLocalMoveX(this Node node, float end, float duration) =>
        Make(node, () => node.LocalPosition.X, v => node.LocalPosition = node.LocalPosition with { X = v }, end, duration, Interpolate.Float);

    public static ValueTween<float> TweenLocalMoveY(this Node node, float end, float duration) =>
        Make(node, () => node.LocalPosition.Y, v => node.LocalPosition = node.LocalPosition with { Y = v }, end, duration, Interpolate.Float);

    public static ValueTween<float> TweenLocalMoveZ(this Node node, float end, float duration) =>
        Make(node, () => node.LocalPosition.Z, v => node.LocalPosition = node.LocalPosition with { Z = v }, end, duration, Interpolate.Float);

    public static ValueTween<Vector3> TweenScale(this Node node, Vector3 end, float duration) =>
        Make(node, () => node.LocalScale, v => node.LocalScale = v, end, duration, Interpolate.Vector3);

    /// <summary>The same scale on all three axes.</summary>
    public static ValueTween<Vector3> TweenScale(this Node node, float end, float duration) =>
        node.TweenScale(new Vector3(end), duration);

    /// <summary>World rotation, the shorter way round.</summary>
    public static ValueTween<Quaternion> TweenRotation(this Node node, Quaternion end, float duration) =>
        Make(node, () => node.Rotation, v => node.Rotation = v, end, duration, Interpolate.Rotation);

    /// <summary>Rotation relative to the parent, the shorter way round.</summary>
    public static ValueTween<Quaternion> TweenLocalRotation(this Node node, Quaternion end, float duration) =>
        Make(node, () => node.LocalRotation, v => node.LocalRotation = v, end, duration, Interpolate.Rotation);

    /// <summary>World rotation to Euler angles in degrees, each angle the shorter way.</summary>
    public static EulerTween TweenRotation(this Node node, Vector3 endEuler, float duration)
    {
        var engine = EngineOf(node);
        return engine.Add(EulerTween.Create(engine, () => node.Rotation, v => node.Rotation = v, endEuler, duration)).SetTarget(node);
    }

    /// <summary>Local rotation to Euler angles in degrees, each angle the shorter way.</summary>
    public static EulerTween TweenLocalRotation(this Node node, Vector3 endEuler, float duration)
    {
        var engine = EngineOf(node);
        var access = LocalRotations.GetValue(node, static n => new LocalRotationAccess(n));
        return engine.Add(EulerTween.Create(engine, access.Get, access.Set, endEuler, duration)).SetTarget(node);
    }

    // Bones (a fish's mouth and eyes) turn again every second or so: the accessors of a node's
    // local rotation are made once per node, not once per tween.
    private static readonly ConditionalWeakTable<Node, LocalRotationAccess> LocalRotations = new();

    private sealed class LocalRotationAccess(Node node)
    {
        public readonly Func<Quaternion> Get = () => node.LocalRotation;
        public readonly Action<Quaternion> Set = v => node.LocalRotation = v;
    }
}

/// <summary>Anything with an opacity that can be faded, such as a UI group that multiplies the alpha of what it holds.</summary>
public interface IFadeable
{
    /// <summary>Opacity, 0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}

/// <summary>The fade shortcut for anything <see cref="IFadeable"/>.</summary>
public static class FadeTweens
{
    /// <summary>Fades the opacity to <paramref name="end"/>; the tween's target is <paramref name="group"/>.</summary>
    public static ValueTween<float> TweenFade(this IFadeable group, float end, float duration)
    {
        var engine = Tween.EngineOf(group) ?? throw new InvalidOperationException("No scene is running.");
        return engine.Add(ValueTween<float>.Create(engine, () => group.Alpha, v => group.Alpha = v, end, duration, Interpolate.Float)).SetTarget(group);
    }
}
