using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.Scene;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// A temporary view of the aquarium on its own, until the main screen exists: the shown tank
/// with its fish, the finger target under the pointer, a tap dropping a pellet and the water
/// effect. The main screen's touch handling replaces <see cref="TapFeeder"/>.
/// Registered as the capture view "aquarium" and as the window's "--scene aquarium".
/// </summary>
public static class AquariumView
{
    public const string Name = "aquarium";

    /// <summary>Fish shown when the save has none: three fin types in different colours.</summary>
    public static readonly string[] DefaultFish = { "f1_047", "f2_063", "f4_025" };

    public static AquariumRig Build(Rimbo.Engine.Scene.Scene scene, int width, int height)
    {
        FishMaterials.Init();
        BGMaterials.Init();

        AddLights(scene);
        var rig = AquariumScene.Build(scene, TankTemplate(FishWiring.GameTemplate()), FoodTemplate(), width, height);
        rig.Camera.BackgroundColor = new Color(0.02f, 0.07f, 0.13f);
        DressFinger(scene, rig.Finger);

        var records = DataManager.player_fish_list.Where(f => f.tank_id == DataManager.current_tank_id).ToList();
        if (records.Count == 0)
            records = DefaultFish.Select(id => new FishData { fish_type_id = id, body_scale = 1f, tank_id = DataManager.current_tank_id }).ToList();
        foreach (var fd in records) rig.Tanks.CreateFish(fd);
        rig.Tanks.UpdateClothCollider(DataManager.current_tank_id);

        scene.CreateNode("Water").AddComponent(new DistortionControl { normalTex = WaterNormals.Create(128) });
        scene.CreateNode("TapFeeder").AddComponent(new TapFeeder { Rig = rig });
        return rig;
    }

    private static void AddLights(Rimbo.Engine.Scene.Scene scene)
    {
        var sun = scene.CreateNode("Sun");
        sun.Rotation = MathUtil.FromEuler(60f, -20f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.96f, 0.88f), Intensity = 1.15f });
        var fill = scene.CreateNode("Fill");
        fill.Position = new Vector3(-12f, 8f, -30f);
        fill.AddComponent(new Light { Type = LightType.Point, Color = new Color(0.45f, 0.7f, 1f), Intensity = 0.9f, Range = 70f });
        scene.CreateNode("Ambient").AddComponent(new Light { Type = LightType.Ambient, Color = new Color(0.22f, 0.33f, 0.42f) });
    }

    /// <summary>A tank: background panel far behind the fish, a sand floor, and the game's tank parts.</summary>
    public static Template TankTemplate(Template fishTemplate)
    {
        var root = new Node("Tank");
        var bg = new Node("bg");
        bg.SetParent(root);
        bg.LocalPosition = new Vector3(0f, 0f, 32f);
        var bgMat = BGMaterials.Find(0) ?? FallbackBackground();
        bg.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(48f, 48f), Material = bgMat });

        var floor = new Node("floor");
        floor.SetParent(root);
        var sand = Shaders.Create(Shaders.Lit, "sand");
        sand.MainTexture = new Texture(Speckle(128, new Color(0.78f, 0.7f, 0.55f), new Color(0.6f, 0.52f, 0.4f)), "sand");
        sand.SetFloat(Shaders.Glossiness, 0.05f);
        floor.AddComponent(new MeshRenderer { Mesh = Primitives.Box(new Vector3(70f, 2f, 30f)), Material = sand });

        new Node("LevelBound").SetParent(root);
        return new Template(TankWiring.Wire(root, fishTemplate));
    }

    /// <summary>A pellet: a small brown ball carrying the food's target volume.</summary>
    public static Template FoodTemplate()
    {
        var food = new Node("food");
        var mat = Shaders.Create(Shaders.Lit, "pellet");
        mat.Color = new Color(0.55f, 0.33f, 0.16f);
        mat.SetFloat(Shaders.Glossiness, 0.3f);
        food.AddComponent(new MeshRenderer { Mesh = Primitives.Sphere(0.16f, 12, 8), Material = mat });
        return new Template(AttractorWiring.Food(food));
    }

    private static void DressFinger(Rimbo.Engine.Scene.Scene scene, FingerTarget finger)
    {
        var gem = finger.Node.Find("gem")!;
        var gemMat = Shaders.Create(Shaders.Additive, "gem");
        gemMat.MainTexture = new Texture(Dot(64), "dot");
        gemMat.Color = new Color(0.55f, 0.9f, 1f, 0.8f);
        gem.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(0.12f, 0.12f), Material = gemMat });
        gem.LocalScale = Vector3.Zero;

        var trail = scene.CreateNode("FingerSparkles");
        var sparkMat = Shaders.Create(Shaders.Additive, "sparkle");
        sparkMat.MainTexture = gemMat.MainTexture;
        sparkMat.Color = new Color(0.7f, 0.95f, 1f, 0.9f);
        var emitter = trail.AddComponent(new ParticleEmitter
        {
            Material = sparkMat, PlayOnEnable = false, RateOverTime = 24f,
            StartLifetime = new FloatRange(0.5f, 1f), StartSpeed = new FloatRange(0.2f, 0.8f),
            StartSize = new FloatRange(0.12f, 0.3f), Shape = EmitterShape.Sphere,
        });
        emitter.Seed(3);
        finger.particle = emitter;
        finger.particleTrans = trail;
    }

    private static Material FallbackBackground()
    {
        var m = Shaders.Create(Shaders.Background, "bg-fallback");
        const int w = 64, h = 128;
        var img = new Image(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)(h - 1);
                float glow = MathF.Exp(-MathF.Pow((x - w * 0.5f) / (w * 0.45f), 2f)) * t;
                img.SetPixel(x, y, new Color(0.02f + 0.05f * t + 0.05f * glow, 0.12f + 0.22f * t + 0.1f * glow, 0.2f + 0.3f * t + 0.12f * glow));
            }
        m.MainTexture = new Texture(img, "bg-fallback") { Wrap = TextureWrap.Clamp };
        return m;
    }

    private static Image Speckle(int size, Color a, Color b)
    {
        var img = new Image(size, size);
        var rnd = new RandomSource(21);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                img.SetPixel(x, y, Color.Lerp(a, b, rnd.Value()));
        return img;
    }

    private static Image Dot(int size)
    {
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float a = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
                a *= a;
                img.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        return img;
    }

    /// <summary>
    /// Registers the capture view: a sequence of pictures of the fish swimming, chasing and eating
    /// a pellet, then following the pointer. Uses a scratch data folder, never the player's.
    /// </summary>
    public static void RegisterCaptureView() => CaptureViews.RegisterScript(Name, Capture);

    private static void Capture(ICaptureSession s)
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-aquarium-view-").FullName;
        AppPaths.Override(dir, null);
        try
        {
            GameStatics.ResetAll();
            DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            DataManager.satiety_rate = 40;
            var scene = s.CreateScene(seed: 5);
            var rig = Build(scene, s.Width, s.Height);
            int shot = 0;
            void Shots(int count, int every)
            {
                for (int i = 0; i < count; i++)
                {
                    s.RunFrames(every);
                    s.Save($"{Name}-{shot++:00}");
                }
            }
            Shots(4, 15);
            // A tap above the nearest fish drops a pellet there.
            var fish = rig.Tanks.Tanks[DataManager.current_tank_id].fishList[0];
            var p = rig.Camera.WorldToScreenPoint(fish.Position + new Vector3(0f, 3f, 0f));
            var tap = new Vector2(Math.Clamp(p.X, 40f, s.Width - 40f), Math.Clamp(p.Y, 40f, s.Height - 40f));
            scene.Input.SetPointer(tap, true);
            s.RunFrames(1);
            scene.Input.SetPointer(tap, false);
            Shots(16, 15);
            // The pointer held and moving slowly across the water.
            for (int i = 0; i < 16; i++)
            {
                var at = new Vector2(s.Width * (0.3f + 0.025f * i), s.Height * 0.55f);
                scene.Input.SetPointer(at, true);
                s.RunFrames(15);
                s.Save($"{Name}-{shot++:00}");
            }
            scene.Input.SetPointer(new Vector2(s.Width * 0.7f, s.Height * 0.55f), false);
            Shots(4, 15);
        }
        finally
        {
            AppPaths.Override(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Temporary feeding for the aquarium view: a tap shorter than 1 s drops a pellet where it
/// lands. The main screen's touch handling takes this over.
/// </summary>
public sealed class TapFeeder : Component
{
    public AquariumRig? Rig;
    private float _downTime = -10f;

    protected override void Update()
    {
        var input = Scene!.Input;
        float now = Scene.Clock.RealtimeSinceStartup;
        if (input.PointerDown) _downTime = now;
        if (input.PointerUp && now < _downTime + 1f && Rig is not null) AquariumScene.DropFood(Rig, input.PointerPosition);
    }
}
