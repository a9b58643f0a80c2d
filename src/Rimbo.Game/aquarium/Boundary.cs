using System.Numerics;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// A box of swimming space in a tank. A fish inside at least one boundary flocks; a fish in
/// none heads back to the one it entered last. The box follows the screen's shape.
/// Only fish bodies count: the fish's sensing volumes reach far past the body and would
/// report the fish inside long after it has left.
/// </summary>
public sealed class Boundary : Component
{
    public BoxCollider? Bound;
    private Action? _onScreenRotation;

    protected override void Start()
    {
        Bound ??= GetComponent<BoxCollider>();
        _onScreenRotation ??= OnScreenRotation;
        UIManager.OnScreenRotation += _onScreenRotation;
        OnScreenRotation();
    }

    protected override void OnDestroy()
    {
        if (_onScreenRotation is not null) UIManager.OnScreenRotation -= _onScreenRotation;
    }

    /// <summary>The box size for a screen of that orientation and pixel size.</summary>
    public static Vector3 SizeFor(bool portrait, float width, float height)
    {
        if (!portrait) return new Vector3(18f, 10f, 30f);
        return width / height <= 0.5625f ? new Vector3(10f, 12f, 30f) : new Vector3(12.5f, 12.5f, 30f);
    }

    public void OnScreenRotation()
    {
        if (Bound is null) return;
        var (w, h) = ScreenSize.Current;
        Bound.Size = SizeFor(UIManager.isPortrait, w, h);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (FishBody(other) is { } b) b.EnterBoundary(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (FishBody(other) is { } b) b.ExitBoundary(this);
    }

    /// <summary>The fish whose body <paramref name="other"/> is (a volume on the fish's own object); none for anything else.</summary>
    internal static Boid? FishBody(Collider other)
    {
        var b = BoidBound.OwnerOf(other);
        return b is not null && ReferenceEquals(b.Node, other.Node) ? b : null;
    }
}
