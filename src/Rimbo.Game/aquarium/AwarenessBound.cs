using Rimbo.Engine.Physics;

namespace Rimbo.Game.Aquarium;

/// <summary>Collects the neighbours a fish flocks with: any volume of another fish counts.</summary>
public sealed class AwarenessBound : BoidBound
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (OtherFish(other) is { } b) Boid!.AddBoidToFlock(b);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (OtherFish(other) is { } b) Boid!.RemoveBoidFromFlock(b);
    }
}
