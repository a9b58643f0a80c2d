using System.Numerics;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Aquarium;
using static Rimbo.Engine.SceneGraph.NodeTree;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// Puts the tank's parts onto a tank tree (floor, swimming bounds, boundary volume,
/// background panel), with the scene values chosen for the aquarium.
/// </summary>
public static class TankWiring
{
    // The swimming bounds that clamp every fish: x within +-9.5 and y within +-6 of the tank,
    // z at most 15 behind its centre (and never nearer the camera than z = -10). Just outside
    // the boundary boxes of a landscape screen, so the clamp only catches a fish the boundary
    // could not turn; on a portrait screen the boundary keeps them well inside the view.
    public static readonly Vector3 LevelBoundSize = new(9.5f, 6f, 20f);

    // Height of the boundary's centre in the tank: a little below the middle, because a
    // landscape screen shows only about +-6 units at the front of the tank and the fish's fins
    // reach above its body. Landscape box: y from -5.5 to 4.5; portrait: -6.5 to 5.5.
    public const float BoundaryCentreY = -0.5f;

    // Depth of the boundary's centre in the tank. Its box is 30 deep, so it reaches from z = -7 to 23:
    // a fish resting against the front glass (the clamp at z = -10) has left it and heads back in,
    // instead of lingering half below the lower edge of a landscape screen (which shows y within
    // about +-5.9 there). The back of the box lies beyond the clamp (z <= 15), as before.
    public const float BoundaryCentreZ = 8f;

    /// <summary>Adds what a tank needs to <paramref name="tank"/> (a template root) and returns it.</summary>
    public static Node Wire(Node tank, Template fishTemplate)
    {
        var t = tank.GetOrAddComponent<Tank>();
        t.fishTemplate = fishTemplate;
        if (tank.Find("floor") is null) Child(tank, "floor");
        var level = tank.Find("LevelBound") ?? Child(tank, "LevelBound");
        var box = level.GetOrAddComponent<BoxCollider>();
        box.Size = LevelBoundSize;
        box.IsTrigger = true;
        // Only its size is read; switched off, it takes no part in contacts.
        box.Enabled = false;
        t.levelBoundCollider = box;

        // One boundary volume around the centre of the swimming space; its size follows the screen.
        var bnode = level.Find("Boundary") ?? Child(level, "Boundary");
        bnode.Layer = AquariumLayers.TankVolume;
        bnode.LocalPosition = new Vector3(0f, BoundaryCentreY - level.LocalPosition.Y, BoundaryCentreZ - level.LocalPosition.Z);
        var bbox = bnode.GetOrAddComponent<BoxCollider>();
        bbox.IsTrigger = true;
        bbox.Size = Boundary.SizeFor(true, 1080, 1920);
        var boundary = bnode.GetOrAddComponent<Boundary>();
        boundary.Bound = bbox;

        t.bg ??= tank.Find("bg")?.GetComponent<MeshRenderer>();
        return tank;
    }

    /// <summary>The smallest tank tree with the names the game looks for, no pictures.</summary>
    public static Template BareTemplate(Template fishTemplate)
    {
        var root = new Node("Tank");
        Child(root, "floor");
        Child(root, "LevelBound");
        Child(root, "bg").AddComponent<MeshRenderer>();
        return new Template(Wire(root, fishTemplate));
    }
}
