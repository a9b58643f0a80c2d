using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Assets.Tank;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Capture;

/// <summary>What the asset capture views share: a camera, the tank lighting, a backdrop, fish.</summary>
internal static class CaptureStage
{
    public static Camera Camera(Scene scene, Vector3 position, Vector3 target, float fov = 30f, Color? background = null)
    {
        var node = scene.CreateNode("Main Camera");
        node.Position = position;
        node.LookAt(target);
        var cam = node.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = fov;
        cam.NearClip = 0.5f;
        cam.FarClip = 1000f;
        cam.BackgroundColor = background ?? new Color(0.03f, 0.1f, 0.18f);
        return cam;
    }

    public static void Lights(Scene scene) => TankFactory.CreateLighting().SetParent(scene.Root);

    public static void Backdrop(Scene scene, int backgroundId, Vector3 position, Vector2 size)
    {
        var bg = scene.CreateNode("backdrop");
        bg.Position = position;
        bg.AddComponent(new MeshRenderer { Mesh = TankFactory.Quad(size.X, size.Y), Material = BackgroundLibrary.Get(backgroundId) });
    }

    /// <summary>A fish of the catalogue id, placed and turned, its tail waving as if swimming.</summary>
    public static Node Fish(Scene scene, string id, Vector3 position, float yaw, float range = 0.4f, float drift = 1.2f)
    {
        var fish = FishFactory.CreateTemplate(FishFins.FinTypeOf(id));
        FishFactory.ApplyMaterial(fish, FishMaterialLibrary.Get(id)!);
        fish.SetParent(scene.Root);
        fish.Position = position;
        fish.Rotation = MathUtil.FromEuler(0, yaw, 0);
        var wave = fish.Find("Armature/MAIN_BONE/Bone_spine_01")?.GetComponent<FinWave>();
        if (wave is not null) wave.WavingRange = range;
        if (drift > 0) fish.AddComponent(new Drift { Speed = drift });
        return fish;
    }

    /// <summary>Moves its node slowly forward, so that fins trail as they do when a fish swims.</summary>
    internal sealed class Drift : Component
    {
        public float Speed { get; set; } = 1f;
        protected override void Update() => Node.Position += Node.Forward * (Speed * (Scene?.Clock.DeltaTime ?? 0f));
    }
}
