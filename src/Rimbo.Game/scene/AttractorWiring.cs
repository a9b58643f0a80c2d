using System.Numerics;
using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Aquarium;

namespace Rimbo.Game.SceneSetup;

/// <summary>The finger target and the food pellet, with their target volumes.</summary>
public static class AttractorWiring
{
    // The finger's box before its pulsing scale of about 1.7: 8.5 x 8.5 x 51 units. It sits 45
    // units in front of the camera (13 in front of the tank's centre) and reaches 12 units behind
    // the centre, so every fish within about 4 units of the pointer on screen notices it.
    public static readonly Vector3 FingerVolume = new(5f, 5f, 30f);

    // A length is never negative: a chasing fish never "eats" the finger.
    public const float FingerZeroDistance = -1f;

    // A pellet is seen from 5 units to the sides, above and below, and 18 units in depth: from
    // the front of the tank to beyond its middle.
    public static readonly Vector3 FoodVolume = new(10f, 10f, 36f);

    public static Node Finger(Node finger)
    {
        finger.Name = FingerTarget.ObjectName;
        finger.Layer = AquariumLayers.TankVolume;
        var box = finger.GetOrAddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = FingerVolume;
        var target = finger.GetOrAddComponent<BoidTarget>();
        target.ZeroDistance = FingerZeroDistance;
        target.Bound = box;
        if (finger.GetComponent<FingerTarget>() is null) finger.AddComponent<FingerTarget>();
        if (finger.Find("gem") is null) new Node("gem").SetParent(finger);
        finger.LocalPosition = new Vector3(0f, 0f, -100f);
        return finger;
    }

    public static Node Food(Node food)
    {
        food.Layer = AquariumLayers.TankVolume;
        var box = food.GetOrAddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = FoodVolume;
        // Off until the target switches it on 1 to 2 s after the drop.
        box.Enabled = false;
        var target = food.GetOrAddComponent<BoidTarget>();
        target.ZeroDistance = 0.25f;
        target.Bound = box;
        if (food.GetComponent<Food>() is null) food.AddComponent<Food>();
        return food;
    }

    public static Template BareFood() => new(Food(new Node("food")));
}
