using Rimbo.Engine.Scene;

namespace Rimbo.Engine.Physics;

/// <summary>Base of every collision volume attached to a node.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; } = true;
}
