using Rimbo.Engine.Physics;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// Node layers of the aquarium's volumes and which of them touch. Only the pairs that a
/// handler acts on are kept: awareness against another fish's body or separation volume,
/// separation against separation, and fish bodies against the tank's volumes (boundaries,
/// food, the finger). Two awareness spheres would otherwise touch at twice their radius and
/// make most of the contacts of a crowded tank for nothing.
/// </summary>
public static class AquariumLayers
{
    public const int FishBody = 8, Awareness = 9, Separation = 10, TankVolume = 11;

    public static void Apply(PhysicsWorld physics)
    {
        physics.SetLayerContacts(Awareness, Awareness, false);
        physics.SetLayerContacts(Awareness, TankVolume, false);
        physics.SetLayerContacts(Separation, TankVolume, false);
        physics.SetLayerContacts(Separation, FishBody, false);
        physics.SetLayerContacts(TankVolume, TankVolume, false);
    }
}
