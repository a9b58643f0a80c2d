using Rimbo.Engine.Physics;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// Node layers of the aquarium's volumes and which of them touch. Every volume of another fish
/// counts for an awareness sphere (its body, its separation capsule and its own awareness
/// sphere), so two fish whose spheres overlap see each other even when neither body is inside
/// the other's sphere. Left out are only the pairs no handler acts on: a fish's sensing volumes
/// against the tank's volumes (boundaries, food and the finger ask for a fish body), separation
/// against a body, and the tank's volumes among themselves.
/// </summary>
public static class AquariumLayers
{
    public const int FishBody = 8, Awareness = 9, Separation = 10, TankVolume = 11;

    public static void Apply(PhysicsWorld physics)
    {
        physics.SetLayerContacts(Awareness, TankVolume, false);
        physics.SetLayerContacts(Separation, TankVolume, false);
        physics.SetLayerContacts(Separation, FishBody, false);
        physics.SetLayerContacts(TankVolume, TankVolume, false);
    }
}
