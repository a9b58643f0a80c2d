using System.Numerics;
using Rimbo.Assets.Effects;
using Rimbo.Assets.Tank;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// The aquarium on its own, without the main screen: the shown tank with its fish, the finger
/// target under the pointer, a tap dropping a pellet (<see cref="TapFeeder"/>, which stands in
/// for the main screen's touch handling) and the water effect.
/// Registered as the capture view "aquarium" and as the window's "--scene aquarium".
/// </summary>
public static class AquariumView
{
    public const string Name = "aquarium";

    /// <summary>Fish shown when the save has none: three fin types in different colours.</summary>
    public static readonly string[] DefaultFish = { "f1_047", "f2_063", "f4_025" };

    public static AquariumRig Build(Rimbo.Engine.SceneGraph.Scene scene, int width, int height)
    {
        FishMaterials.Init();
        BGMaterials.Init();

        var rig = BuildParts(scene, width, height, initTanks: true);

        var records = DataManager.player_fish_list.Where(f => f.tank_id == DataManager.current_tank_id).ToList();
        if (records.Count == 0)
            records = DefaultFish.Select(id => new FishData { fish_type_id = id, body_scale = 1f, tank_id = DataManager.current_tank_id }).ToList();
        foreach (var fd in records) rig.Tanks.CreateFish(fd);
        rig.Tanks.UpdateClothCollider(DataManager.current_tank_id);

        scene.CreateNode("TapFeeder").AddComponent(new TapFeeder { Rig = rig });
        return rig;
    }

    /// <summary>
    /// The window's aquarium view: the player's fish of the shown tank. A save without fish (a new
    /// player, whose tutorial would also refuse the finger) is left untouched: the view then runs
    /// on a scratch data folder with the three default fish and the tutorial done.
    /// </summary>
    public static AquariumRig BuildForWindow(Rimbo.Engine.SceneGraph.Scene scene, int width, int height)
    {
        GameStatics.ResetAll();
        if (DataManager.player_fish_list.Count == 0)
        {
            var scratch = Directory.CreateTempSubdirectory("rimbo-aquarium-view-").FullName;
            AppPaths.Override(scratch, null);
            scene.CreateNode("ScratchData").AddComponent(new ScratchFolder { Path = scratch });
            GameStatics.ResetAll();
            DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            Log.Info("aquarium view: no fish saved, showing the default fish on a scratch data folder");
        }
        return Build(scene, width, height);
    }

    /// <summary>
    /// The aquarium's parts of the scene, dressed with the generated art: lights, camera, the row
    /// of tanks (made now, or by the start-up step when <paramref name="initTanks"/> is false),
    /// the finger target with its gem and sparkle trail, and the water effect.
    /// </summary>
    public static AquariumRig BuildParts(Rimbo.Engine.SceneGraph.Scene scene, int width, int height, bool initTanks)
    {
        var lights = TankFactory.CreateLighting();
        scene.Add(lights);
        var keyLight = lights.Find("key light")?.GetComponent<Light>();
        var rig = AquariumScene.Build(scene, TankTemplate(FishWiring.GameTemplate()), FoodTemplate(), width, height, initTanks);
        rig.Camera.BackgroundColor = new Color(0.02f, 0.07f, 0.13f);
        DressFinger(scene, rig.Finger);
        scene.CreateNode("Water").AddComponent(new DistortionControl
        {
            normalTex = WaterDistortion.NormalMap,
            caustics = keyLight?.Caustics,
            causticLight = keyLight,
            clockMode = () => DataManager.isClockMode,
            cleanness = () => Rimbo.Game.MainScreen.UIManager.Cleanness(DataManager.cleanup_date, TimeServer.currentDate),
        });
        return rig;
    }

    /// <summary>The generated tank (background panel, sand floor, swimming space) with the game's parts and decorations.</summary>
    public static Template TankTemplate(Template fishTemplate)
    {
        var root = TankWiring.Wire(TankFactory.CreateTemplate(), fishTemplate);
        root.GetComponent<Tank>()!.decoTemplates = DecorationFactory.CreateTemplates();
        return new Template(root);
    }

    /// <summary>The generated pellet carrying the food's target volume.</summary>
    public static Template FoodTemplate() => new(AttractorWiring.Food(EffectFactory.CreatePellet()));

    private static void DressFinger(Rimbo.Engine.SceneGraph.Scene scene, FingerTarget finger)
    {
        // The node "gem" pops up (its scale tweened from 0 to 7.5); the glowing marker inside it
        // is sized so that the popped gem is about 2 units across, 45 units from the camera.
        var gem = finger.Node.Find("gem")!;
        gem.LocalScale = Vector3.Zero;
        var marker = EffectFactory.CreateGemMarker();
        marker.LocalScale *= 0.1f;
        marker.SetParent(gem);

        var trail = scene.CreateNode("FingerSparkles");
        var emitter = trail.AddComponent(new ParticleEmitter
        {
            Material = SparkleMaterial(), PlayOnEnable = false, RateOverTime = 24f,
            StartLifetime = new FloatRange(0.5f, 1f), StartSpeed = new FloatRange(0.2f, 0.8f),
            StartSize = new FloatRange(0.15f, 0.35f), Shape = EmitterShape.Sphere,
            StartColorMin = new Color(0.6f, 0.9f, 1f), StartColorMax = new Color(1f, 1f, 1f),
        });
        emitter.Seed(3);
        finger.particle = emitter;
        finger.particleTrans = trail;
    }

    private static Material SparkleMaterial()
    {
        var m = Shaders.Create(Shaders.Additive, "finger sparkle");
        m.MainTexture = EffectTextures.Star;
        return m;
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
            var p = rig.Camera.WorldToScreenPoint(fish.Position + new Vector3(0f, 1.5f, 0f));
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

/// <summary>Removes the aquarium view's scratch data folder when the app quits.</summary>
public sealed class ScratchFolder : Component
{
    public string? Path;

    protected override void OnApplicationQuit()
    {
        if (Path is null) return;
        AppPaths.Override(null);
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Path = null;
    }
}
