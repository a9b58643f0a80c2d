using Rimbo.Engine.Physics;

namespace Rimbo.Game.Aquarium;

/// <summary>Collects the neighbours a fish must keep clear of: only separation volume against separation volume.</summary>
public sealed class SeparationBound : BoidBound
{
    public const string VolumeName = "SeparationBound";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Name != VolumeName) return;
        if (OtherFish(other) is { } b) Boid!.AddBoidToTooClose(b);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Node.Name != VolumeName) return;
        if (OtherFish(other) is { } b) Boid!.RemoveBoidFromTooClose(b);
    }
}
