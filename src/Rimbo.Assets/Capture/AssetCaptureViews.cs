using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.Scene;

namespace Rimbo.Assets.Capture;

/// <summary>
/// The capture views of the generated art: "fish-gallery", "backgrounds", "ornaments",
/// "effects", "ui-art", "thumbnails".
/// </summary>
public static class AssetCaptureViews
{
    public static void Register()
    {
        CaptureViews.RegisterScript("fish-gallery", FishGallery, 1200, 1200);
        CaptureViews.RegisterScript("backgrounds", Backgrounds, 1536, 960);
        CaptureViews.RegisterScript("ornaments", Ornaments, 1600, 800);
        CaptureViews.RegisterScript("effects", EffectsView, 1200, 800);
        CaptureViews.RegisterScript("tank-preview", TankPreview, 540, 960);
    }

    private static void Backgrounds(ICaptureSession s)
    {
        var scene = s.CreateScene();
        // An orthographic-looking contact sheet: a long lens far away.
        CaptureStage.Camera(scene, new Vector3(0, 0, -400), Vector3.Zero, fov: 9.2f, background: new Color(0.1f, 0.1f, 0.12f));
        for (int id = 0; id < 30; id++)
        {
            var n = scene.CreateNode("bg " + id);
            n.Position = new Vector3(-50f + (id % 6) * 20f, 24f - (id / 6) * 12f, 0);
            n.AddComponent(new MeshRenderer { Mesh = Tank.TankFactory.Quad(19.6f, 11.6f), Material = Tank.BackgroundLibrary.Get(id) });
        }
        s.RunFrames(2);
        s.Save("backgrounds");
    }

    private static void Ornaments(ICaptureSession s)
    {
        var scene = s.CreateScene();
        CaptureStage.Camera(scene, new Vector3(0, -6, -44), new Vector3(0, -14, 21), fov: 30f);
        CaptureStage.Lights(scene);
        var tank = Tank.TankFactory.CreateTemplate(12);
        tank.SetParent(scene.Root);
        var floor = tank.Find("floor")!;
        for (int id = 1; id <= 4; id++)
        {
            var d = Tank.DecorationFactory.CreateTemplate(id)!;
            var holder = new Rimbo.Engine.Scene.Node("ornament " + id) { LocalPosition = new Vector3(-27f + (id - 1) * 17f, 0, 0) };
            holder.SetParent(floor);
            d.SetParent(holder);
        }
        s.RunFrames(20);
        s.Save("ornaments");
    }

    private static void EffectsView(ICaptureSession s)
    {
        var scene = s.CreateScene();
        CaptureStage.Camera(scene, new Vector3(0, 0, -30), Vector3.Zero, fov: 30f);
        CaptureStage.Lights(scene);
        CaptureStage.Backdrop(scene, 9, new Vector3(0, 0, 20), new Vector2(60, 45));
        void Put(Rimbo.Engine.Scene.Node n, float x, float y, float scale = 1f)
        {
            n.SetParent(scene.Root);
            n.Position = new Vector3(x, y, 0);
            n.LocalScale *= scale;
        }
        for (int i = 0; i < 5; i++) Put(Effects.EffectFactory.CreatePellet(), -10.5f + i * 0.6f, 4.5f - i * 0.35f, 2f);
        var coin = Effects.EffectFactory.CreateCoin();
        Put(coin, -2.5f, 4f, 1.6f);
        coin.Rotation = MathUtil.FromEuler(0, 25, 0);
        Put(Effects.EffectFactory.CreateSparkle(), 3.5f, 4f, 1.2f);
        Put(Effects.EffectFactory.CreateGemMarker(), 9.5f, 4f, 2f);
        Put(Effects.EffectFactory.CreateRipple(), -8f, -3.5f, 1.4f);
        Put(Effects.EffectFactory.CreateCleaningParticles(), 0f, -3.5f, 0.3f);
        Put(Effects.EffectFactory.CreateCleanWaterParticles(), 8f, -3.5f, 0.3f);
        var volume = scene.CreateNode("water").AddComponent(new PostProcessVolume { Priority = 100 });
        volume.Effects.Add(Effects.WaterDistortion.CreateEffect(1f, 0.3f));
        s.RunFrames(12);
        s.Save("effects");
    }

    private static void TankPreview(ICaptureSession s)
    {
        var scene = s.CreateScene();
        var cam = CaptureStage.Camera(scene, new Vector3(0, 0, -58), new Vector3(0, 0, 0), fov: 30f);
        _ = cam;
        CaptureStage.Lights(scene);
        var tank = Tank.TankFactory.CreateTemplate(1);
        tank.SetParent(scene.Root);
        Tank.DecorationFactory.CreateTemplate(1)!.SetParent(tank.Find("floor")!);
        CaptureStage.Fish(scene, "f1_031", new Vector3(-4, 4, 2), 80, 0.4f);
        CaptureStage.Fish(scene, "f2_025", new Vector3(3, -2, -3), 250, 0.3f);
        CaptureStage.Fish(scene, "f3_058", new Vector3(-1, -8, 5), 100, 0.5f);
        var volume = scene.CreateNode("water").AddComponent(new PostProcessVolume { Priority = 100 });
        volume.Effects.Add(Effects.WaterDistortion.CreateEffect(0.6f, 0.2f));
        s.RunFrames(45);
        s.Save("tank-preview");
        s.Resize(960, 540);
        s.RunFrames(2);
        s.Save("tank-preview-landscape");
    }

    private static readonly string[][] GalleryRows =
    {
        new[] { "f1_011", "f1_021", "f1_063", "f1_048" },
        new[] { "f2_033", "f2_055", "f2_074", "f2_089" },
        new[] { "f3_051", "f3_032", "f3_046", "f3_028" },
        new[] { "f4_031", "f4_022", "f4_067", "f4_095" },
    };

    private static void FishGallery(ICaptureSession s)
    {
        var scene = s.CreateScene();
        CaptureStage.Camera(scene, new Vector3(0, 0.5f, -52), new Vector3(0, 0, 0));
        CaptureStage.Lights(scene);
        CaptureStage.Backdrop(scene, 0, new Vector3(0, 0, 30), new Vector2(90, 90));
        for (int r = 0; r < GalleryRows.Length; r++)
            for (int c = 0; c < GalleryRows[r].Length; c++)
            {
                float x = -10.8f + c * 7.2f, y = 9.5f - r * 6.4f;
                // Alternate facing, a little towards the camera: three-quarter side views.
                float yaw = (c % 2 == 0 ? 70f : 105f);
                CaptureStage.Fish(scene, GalleryRows[r][c], new Vector3(x - 1.2f, y, 0), yaw, range: 0.3f + 0.1f * c);
            }
        s.RunFrames(45);
        s.Save("fish-gallery");
    }
}
