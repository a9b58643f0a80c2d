using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// An attractor (a pellet or the finger): its volume assigns itself to the fish that touch
/// it, in arrival order, once it has been switched on 1 to 2 s after creation.
/// </summary>
public sealed class BoidTarget : Component
{
    /// <summary>A fish whose (offset) distance to the target is at most this eats it.</summary>
    public float ZeroDistance = 0.25f;

    /// <summary>Fish currently assigned; also the arrival index of the next one.</summary>
    public int _BoidCount;

    public BoxCollider? Bound;

    protected override void Start()
    {
        Bound ??= GetComponent<BoxCollider>();
        Invoke(nameof(Activate), Activate, Scene!.Random.Range(1f, 2f));
    }

    public void Activate()
    {
        if (Bound is not null) Bound.Enabled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var b = Boundary.FishBody(other);
        if (b is null || b.Target != null) return;
        b.Target = this;
        b.TargetCount = _BoidCount;
        _BoidCount++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var b = Boundary.FishBody(other);
        if (b is null || !ReferenceEquals(b.Target, this)) return;
        b.Target = null;
        _BoidCount--;
    }
}
