using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Aquarium;

/// <summary>Base of a fish's own sensing volumes: the fish that owns it and the volume itself.</summary>
public abstract class BoidBound : Component
{
    public Boid? Boid;
    public Collider? Bound;

    protected override void Awake()
    {
        Boid ??= GetComponentInParent<Boid>();
        Bound ??= GetComponent<Collider>();
    }

    /// <summary>The fish that owns <paramref name="other"/>: the nearest one on its node or above; none for a volume of no fish.</summary>
    internal static Boid? OwnerOf(Collider other) => other.Node?.GetComponentInParent<Boid>();

    /// <summary>The other fish behind a contact, or none when it is no fish or this fish itself.</summary>
    protected Boid? OtherFish(Collider other)
    {
        var b = OwnerOf(other);
        return b is null || ReferenceEquals(b, Boid) || Boid is null ? null : b;
    }
}
