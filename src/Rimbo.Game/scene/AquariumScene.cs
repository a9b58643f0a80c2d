using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Aquarium;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Game.SceneSetup;

/// <summary>The parts of a built aquarium that callers drive.</summary>
public sealed record AquariumRig(Rimbo.Engine.SceneGraph.Scene Scene, TankManager Tanks, Camera Camera, FingerTarget Finger, Template Food);

/// <summary>
/// Builds the aquarium part of the scene: the flock settings, the camera on its mount, the
/// row of tanks and the finger target. The main screen adds its own parts around this.
/// </summary>
public static class AquariumScene
{
    /// <summary>Clears the aquarium's statics; run whenever a scene is built.</summary>
    public static void ResetStatics()
    {
        Boid.ResetStatics();
        TankManager.ResetStatics();
        UIManager.ResetStatics();
        PopupWindow.isActive = Shop.isActive = Options.isActive = PaintWindow.isActive = false;
    }

    /// <summary>The vertical field of view that keeps the tank's width on tall screens and its height on wide ones.</summary>
    public static float FieldOfViewFor(float aspect) => aspect switch
    {
        < 0.5625f => 14.0625f / aspect,
        < 1f => 25f,
        < 1.777778f => 25.000004f / aspect,
        _ => 14.0625f,
    };

    public static AquariumRig Build(Rimbo.Engine.SceneGraph.Scene scene, Template tankTemplate, Template foodTemplate, int width = 540, int height = 960, bool initTanks = true)
    {
        if (initTanks) ResetStatics();
        UIManager.isPortrait = width < height;
        UIManager.foodDisappearY = FoodDisappearY(UIManager.isPortrait, width, height);

        AquariumLayers.Apply(scene.Physics);
        scene.CreateNode("BoidsManager").AddComponent<BoidsManager>();

        var mount = scene.CreateNode("CameraMount");
        var camNode = scene.CreateNode("MainCamera", mount);
        var cam = camNode.AddComponent<Camera>();
        cam.IsMain = true;
        cam.SetScreenSize(width, height);
        cam.FieldOfView = FieldOfViewFor(width / (float)height);
        cam.NearClip = 1f;
        cam.FarClip = 200f;

        var tmNode = scene.CreateNode("TankManager");
        var tm = tmNode.AddComponent<TankManager>();
        tm.tankTemplate = tankTemplate;
        tm.camTrans = mount;
        tm.viewCamera = cam;

        var finger = AttractorWiring.Finger(scene.CreateNode(FingerTarget.ObjectName));
        if (initTanks) tm.Init();
        return new AquariumRig(scene, tm, cam, finger.GetComponent<FingerTarget>()!, foodTemplate);
    }

    /// <summary>The height below which pellets and coins vanish, by the screen's shape.</summary>
    public static float FoodDisappearY(bool portrait, float width, float height)
    {
        if (!portrait) return -8.2f;
        return width / height <= 0.5625f ? -11f * height / width / 1.7777f : -11f;
    }

    /// <summary>Drops a pellet where a tap at <paramref name="screen"/> lands, 49 units in front of the camera, in the shown tank.</summary>
    public static Node DropFood(AquariumRig rig, Vector2 screen)
    {
        var f = rig.Camera.Node.Forward;
        var world = rig.Camera.ScreenToWorldPoint(new Vector3(screen.X + 49f * f.X, screen.Y + 49f * f.Y, 49f * f.Z));
        var tank = rig.Tanks.tankObjectList[Core.DataManager.current_tank_id];
        return rig.Food.Instantiate(tank, world, Quaternion.Identity);
    }
}
