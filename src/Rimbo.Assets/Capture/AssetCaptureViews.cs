/*
 * Builds a small scene for each kind of generated art and saves pictures of it, so that the art
 * can be looked over outside the game. Register hands each script over under a view name with a
 * starting picture size; nothing is drawn at that point. A script gets its own capture session,
 * creates a scene, places camera and subjects (largely through CaptureStage and the asset
 * factories), runs frames, then saves. That order matters: a picture shows what the last frames
 * drew, so each change needs frames after it and before Save. Scripts share only constant tables
 * of fish ids.
 */
using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Capture;

/// <summary>
/// The capture views of the generated art: "fish-gallery", "backgrounds", "ornaments",
/// "effects", "ui-art", "thumbnails", "fin-closeups".
/// </summary>
public static class AssetCaptureViews
{
    /// <summary>
    /// The two numbers are the width and height a view starts with; tank-preview and caustics start
    /// in portrait and resize their session to landscape partway through. FinCloseupViews keeps its
    /// own name and size, so it is registered through its own method.
    /// </summary>
    public static void Register()
    {
        CaptureViews.RegisterScript("fish-gallery", FishGallery, 1200, 1200);
        CaptureViews.RegisterScript("backgrounds", Backgrounds, 1536, 960);
        CaptureViews.RegisterScript("ornaments", Ornaments, 1600, 800);
        CaptureViews.RegisterScript("effects", EffectsView, 1200, 800);
        CaptureViews.RegisterScript("tank-preview", TankPreview, 540, 960);
        CaptureViews.RegisterScript("ui-art", UiArtView, 1200, 900);
        CaptureViews.RegisterScript("thumbnails", Thumbnails, 900, 900);
        CaptureViews.RegisterScript("fish-closeup", FishCloseup, 1200, 900);
        CaptureViews.RegisterScript("tank-care", TankCare, 540, 960);
        CaptureViews.RegisterScript("music-passes", MusicPasses, 540, 960);
        FinCloseupViews.Register();
        CaptureViews.RegisterScript("caustics", CausticsView, 540, 960);
    }

    /// <summary>
    /// Shows one fish of each id group f1 to f4 in a two by two layout, seen from slightly above
    /// because the camera stands at y 1.5 and looks at the origin.
    /// </summary>
    private static void FishCloseup(ICaptureSession s)
    {
        var scene = s.CreateScene();
        CaptureStage.Camera(scene, new Vector3(0, 1.5f, -20), new Vector3(0, 0, 0));
        CaptureStage.Lights(scene);
        CaptureStage.Backdrop(scene, 4, new Vector3(0, 0, 30), new Vector2(60, 50));
        CaptureStage.Fish(scene, "f1_032", new Vector3(-3.2f, 2.2f, 0), 75, 0.4f);
        CaptureStage.Fish(scene, "f2_021", new Vector3(3.6f, 2.2f, 0), 100, 0.3f);
        CaptureStage.Fish(scene, "f3_045", new Vector3(-3.2f, -2.6f, 0), 105, 0.5f);
        // Only this fish has blend shape 1 set to 100. The lookups assume that the template has a
        // "body" node with a skinned mesh renderer; without either, the script stops with a null
        // reference.
        var flaring = CaptureStage.Fish(scene, "f4_038", new Vector3(3.6f, -2.6f, 0), 70, 0.3f);
        flaring.Find("body")!.GetComponent<SkinnedMeshRenderer>()!.SetBlendShapeWeight(1, 100);
        // CaptureStage.Fish gives each fish a slow forward drift, so these frames let the fins
        // trail behind the movement before the picture is taken. The fish therefore end a little
        // ahead of the positions given above.
        s.RunFrames(40);
        s.Save("fish-closeup");
    }

    /// <summary>
    /// Nine ids fill the three by three grid of Thumbnails. A tenth would land at y = -18, outside
    /// the roughly 14 units the 16 degree lens covers on either side of the centre at distance 100.
    /// </summary>
    private static readonly string[] ThumbnailPage = { "f1_011", "f1_023", "f2_035", "f2_057", "f3_041", "f3_068", "f4_012", "f4_079", "f1_094" };

    private static void Thumbnails(ICaptureSession s)
    {
        var scene = s.CreateScene();
        CaptureStage.Camera(scene, new Vector3(0, 0, -100), Vector3.Zero, fov: 16f);
        CaptureStage.Lights(scene);
        CaptureStage.Backdrop(scene, 22, new Vector3(0, 0, 30), new Vector2(60, 60));
        var studio = ThumbnailStudio.Install(scene);
        // ToArray makes all the requests now, before any frame runs. Left lazy, the query would
        // ask for nothing until it was read, and the wait below would have no pending work to wait
        // for.
        var textures = ThumbnailPage.Select(id => ThumbnailLibrary.GetTexture(id)!).ToArray();
        // Runs at least two frames, then goes on only while the studio has work pending, and gives
        // up waiting after 90. If Pending reaches 0 during the fifth frame, the loop ends with
        // five frames run.
        for (int i = 0; i < 90 && (i < 2 || studio.Pending > 0); i++) s.RunFrames(1);
        for (int i = 0; i < textures.Length; i++)
        {
            var n = scene.CreateNode("thumb " + i);
            // Fills the grid row by row from the top left: index 0 goes to (-9, 9), and index 5,
            // column 2 of row 1, goes to (9, 0).
            n.Position = new Vector3(-9f + (i % 3) * 9f, 9f - (i / 3) * 9f, 0);
            // A shop button's card behind each picture, so that the transparency shows.
            var card = scene.CreateNode("card " + i);
            // The camera looks along +z from z = -100, so adding 0.5 puts the card farther away
            // than the picture.
            card.Position = n.Position + new Vector3(0, 0, 0.5f);
            var cm = Shaders.Create(Shaders.UnlitTransparent, "card");
            cm.MainTexture = new Texture(Ui.UiArt.Render(Ui.UiArtKind.PopupPanel, 200, 200), "card");
            // At 8.4 against the picture's 8, the card shows a rim of 0.2 on each side, and the
            // spacing of 9 leaves 0.6 between neighbouring cards.
            card.AddComponent(new MeshRenderer { Mesh = Tank.TankFactory.Quad(8.4f, 8.4f), Material = cm });
            var m = Shaders.Create(Shaders.UnlitTransparent, ThumbnailPage[i]);
            m.MainTexture = textures[i];
            n.AddComponent(new MeshRenderer { Mesh = Tank.TankFactory.Quad(8f, 8f), Material = m });
        }
        s.RunFrames(2);
        s.Save("thumbnails");
    }

    private static void UiArtView(ICaptureSession s)
    {
        var scene = s.CreateScene();
        // A narrow lens far away keeps perspective distortion small. Its 6.5 degrees at distance
        // 400 cover about 45 units, which over 900 pixels of height gives the scale used for the
        // table below.
        CaptureStage.Camera(scene, new Vector3(0, 0, -400), Vector3.Zero, fov: 6.5f);
        CaptureStage.Backdrop(scene, 1, new Vector3(0, 0, 40), new Vector2(80, 60));
        // (kind, x, y, width, height) in world units; 1 unit is about 20 pixels of the picture.
        var items = new (Ui.UiArtKind Kind, float X, float Y, float W, float H)[]
        {
            (Ui.UiArtKind.PopupPanel, -14f, 6f, 16f, 12f),
            (Ui.UiArtKind.ButtonOk, 2.5f, 10.5f, 8f, 2.6f), (Ui.UiArtKind.ButtonCancel, 12f, 10.5f, 8f, 2.6f),
            (Ui.UiArtKind.ButtonReward, 2.5f, 7.2f, 8f, 2.6f), (Ui.UiArtKind.Coin, 10f, 7.2f, 3f, 3f),
            (Ui.UiArtKind.StatusPanel, 7f, 3.5f, 17f, 3f),
            (Ui.UiArtKind.IconCleanUp, -20f, -4f, 4f, 4f), (Ui.UiArtKind.IconShop, -15f, -4f, 4f, 4f),
            (Ui.UiArtKind.IconClock, -10f, -4f, 4f, 4f), (Ui.UiArtKind.IconOptions, -5f, -4f, 4f, 4f),
            (Ui.UiArtKind.IconShare, 0f, -4f, 4f, 4f),
            (Ui.UiArtKind.ArrowLeft, 6f, -4f, 3.5f, 3.5f), (Ui.UiArtKind.ArrowRight, 10.5f, -4f, 3.5f, 3.5f),
            (Ui.UiArtKind.BatteryFrame, 16f, -3f, 5f, 2.2f), (Ui.UiArtKind.BatteryCharging, 16f, -5.8f, 5f, 2.2f),
            (Ui.UiArtKind.HandTapButton, -8f, -11.5f, 6f, 6f), (Ui.UiArtKind.HandTapWater, 4f, -11.5f, 6f, 6f),
        };
        foreach (var (kind, x, y, w, h) in items)
        {
            var n = scene.CreateNode(kind.ToString());
            n.Position = new Vector3(x, y, 0);
            var m = Shaders.Create(Shaders.UnlitTransparent, kind.ToString());
            // Draws the art at 24 pixels per unit, a little finer than it appears in the picture,
            // so it is shrunk rather than enlarged. The casts drop fractions: an 8 by 2.6 button
            // becomes 192 by 62. Clamp keeps filtering at an edge from picking up colour from the
            // opposite edge.
            m.MainTexture = new Texture(Ui.UiArt.Render(kind, (int)(w * 24), (int)(h * 24)), kind.ToString()) { Wrap = TextureWrap.Clamp };
            n.AddComponent(new MeshRenderer { Mesh = Tank.TankFactory.Quad(w, h), Material = m });
        }
        s.RunFrames(2);
        s.Save("ui-art");
    }

    private static void Backgrounds(ICaptureSession s)
    {
        var scene = s.CreateScene();
        // An orthographic-looking contact sheet: a long lens far away.
        CaptureStage.Camera(scene, new Vector3(0, 0, -400), Vector3.Zero, fov: 11.2f, background: new Color(0.1f, 0.1f, 0.12f));
        for (int id = 0; id < 30; id++)
        {
            var n = scene.CreateNode("bg " + id);
            // Six columns and five rows hold ids 0 to 29: id 8 is column 2 of row 1, at (-10, 12).
            // The quads are 0.4 smaller than the 20 by 12 spacing, so the camera's dark background
            // shows between them as a border.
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
            // The spacing goes on a holder node, so the position the ornament's template gives
            // itself is not overwritten. Along the floor's own x axis the four holders stand at
            // -27, -10, 7 and 24.
            var holder = new Rimbo.Engine.SceneGraph.Node("ornament " + id) { LocalPosition = new Vector3(-27f + (id - 1) * 17f, 0, 0) };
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
        // Multiplies the scale instead of setting it, so a template that comes with its own scale
        // keeps its proportions and is only enlarged or reduced by the factor.
        void Put(Rimbo.Engine.SceneGraph.Node n, float x, float y, float scale = 1f)
        {
            n.SetParent(scene.Root);
            n.Position = new Vector3(x, y, 0);
            n.LocalScale *= scale;
        }
        // Five pellets in a falling diagonal, from (-10.5, 4.5) to (-8.1, 3.1).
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
        // Distortion is added before the tint here and in the other water views; keep the same
        // order in all of them so that their pictures stay comparable.
        volume.Effects.Add(Effects.WaterDistortion.CreateEffect(1f, 0.3f));
        volume.Effects.Add(Effects.WaterDistortion.CreateTint());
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
        volume.Effects.Add(Effects.WaterDistortion.CreateTint());
        s.RunFrames(45);
        s.Save("tank-preview");
        // The scene is not rebuilt for the landscape picture: it shows the same tank and fish two
        // frames later, drawn at the new size.
        s.Resize(960, 540);
        s.RunFrames(2);
        s.Save("tank-preview-landscape");
    }

    /// <summary>Writes each music track's first two passes as WAV files ("bgm1-pass1.wav", ...) for listening.</summary>
    private static void MusicPasses(ICaptureSession s)
    {
        // The scene stays empty, and the picture saved at the end shows nothing of the music; the
        // WAV files are the real result.
        s.CreateScene();
        // ForEach returns only when all tracks are written. The iterations share no buffers, but
        // each file is named after its track, so two tracks with one name would write to the same
        // path at once.
        Parallel.ForEach(Sound.MusicComposer.Tracks, t =>
        {
            var samples = Sound.MusicComposer.Render(t);
            int pass = Sound.MusicComposer.PassSamples(t);
            // Pass 0 covers samples 0 up to pass, and pass 1 the same number after it. Render must
            // therefore return at least twice PassSamples, or AsSpan throws.
            for (int p = 0; p < 2; p++)
                Sound.WavFile.Write(Path.Combine(s.Folder, $"{t.Name}-pass{p + 1}.wav"), samples.AsSpan(p * pass, pass), Sound.MusicComposer.SampleRate);
        });
        s.RunFrames(1);
        s.Save("music-passes");
    }

    /// <summary>One tank at cleanness 100, 50 and 0 (the dirt shown in proportion: 0, 0.5, 1).</summary>
    private static void TankCare(ICaptureSession s)
    {
        var scene = s.CreateScene();
        CaptureStage.Camera(scene, new Vector3(0, 0, -58), new Vector3(0, 0, 0), fov: 30f);
        CaptureStage.Lights(scene);
        var tank = Tank.TankFactory.CreateTemplate(1);
        tank.SetParent(scene.Root);
        Tank.DecorationFactory.CreateTemplate(1)!.SetParent(tank.Find("floor")!);
        CaptureStage.Fish(scene, "f1_031", new Vector3(-4, 4, 2), 80, 0.4f);
        CaptureStage.Fish(scene, "f3_058", new Vector3(-1, -8, 5), 100, 0.5f);
        var volume = scene.CreateNode("water").AddComponent(new PostProcessVolume { Priority = 100 });
        // Kept in a variable because the loop below changes its murk value between pictures, after
        // it has been added to the volume.
        var water = Effects.WaterDistortion.CreateEffect(0.6f, 0.2f);
        volume.Effects.Add(water);
        volume.Effects.Add(Effects.WaterDistortion.CreateTint());
        foreach (var (cleanness, murk) in new[] { (100, 0f), (50, 0.5f), (0, 1f) })
        {
            water.Floats["_Murk"] = murk;
            // The first picture needs time for the fins to settle. After that only a shader value
            // changes, and two frames keep the fish almost where they were, so the pictures differ
            // mainly in the murk.
            s.RunFrames(cleanness == 100 ? 30 : 2);
            s.Save("tank-care-" + cleanness);
        }
    }

    /// <summary>
    /// The light through the surface on the sand and on the fish's backs: the tank as the game
    /// frames it at three moments two seconds apart, then the sand from nearer and higher up, in
    /// both orientations.
    /// </summary>
    private static void CausticsView(ICaptureSession s)
    {
        var scene = s.CreateScene();
        var cam = CaptureStage.Camera(scene, new Vector3(0, 0, -58), new Vector3(0, 0, 0), fov: 30f);
        // Creates the lighting directly rather than through CaptureStage.Lights, which returns
        // nothing, because the key light is needed below for the caustics.
        var lights = Tank.TankFactory.CreateLighting();
        lights.SetParent(scene.Root);
        var key = lights.Find("key light")!.GetComponent<Light>()!;
        var tank = Tank.TankFactory.CreateTemplate(1);
        tank.SetParent(scene.Root);
        Tank.DecorationFactory.CreateTemplate(1)!.SetParent(tank.Find("floor")!);
        CaptureStage.Fish(scene, "f1_031", new Vector3(-4, 4, 2), 80, 0.4f);
        CaptureStage.Fish(scene, "f3_058", new Vector3(-1, -8, 5), 100, 0.5f);
        var volume = scene.CreateNode("water").AddComponent(new PostProcessVolume { Priority = 100 });
        var water = Effects.WaterDistortion.CreateEffect(0.3f, 0.2f);
        volume.Effects.Add(water);
        volume.Effects.Add(Effects.WaterDistortion.CreateTint());
        // The pattern's time is passed in rather than read from the scene's clock, so pictures two
        // seconds apart need only a few frames and the fish barely move between them. The caustics
        // are set before the frames run, so that those frames draw them.
        void Shot(string name, double seconds, int frames)
        {
            Effects.WaterDistortion.SetCaustics(water, key.Caustics, key, seconds);
            s.RunFrames(frames);
            s.Save(name);
        }
        Shot("caustics-0s", 0, 30);
        Shot("caustics-2s", 2, 2);
        Shot("caustics-4s", 4, 2);
        // Moves nearer and tilts down to the sand while the time stays at 4 seconds, so this
        // picture can be compared with the one before it.
        cam.Node.Position = new Vector3(0, -2, -34);
        cam.Node.LookAt(new Vector3(0, -16, 10));
        Shot("caustics-sand", 4, 2);
        s.Resize(960, 540);
        // Restores the opening position and target, so that the landscape picture differs from the
        // portrait one at 4 seconds mainly in its shape.
        cam.Node.Position = new Vector3(0, 0, -58);
        cam.Node.LookAt(Vector3.Zero);
        Shot("caustics-landscape", 4, 3);
    }

    /// <summary>
    /// One row for each id group f1 to f4. The column matters too: FishGallery derives both the
    /// facing and the tail's waving range from it.
    /// </summary>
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
                // Columns stand at x = -10.8, -3.6, 3.6 and 10.8, and rows at y = 9.5, 3.1, -3.3
                // and -9.7.
                float x = -10.8f + c * 7.2f, y = 9.5f - r * 6.4f;
                // Alternate facing, a little towards the camera: three-quarter side views.
                float yaw = (c % 2 == 0 ? 70f : 105f);
                // Both yaws point the fish mostly towards +x, about (0.94, 0, 0.34) for 70 degrees
                // and (0.97, 0, -0.26) for 105. Each fish starts 1.2 left of its column and drifts
                // to the right during the frames below. The waving range grows from 0.3 in the
                // first column to 0.6 in the last.
                CaptureStage.Fish(scene, GalleryRows[r][c], new Vector3(x - 1.2f, y, 0), yaw, range: 0.3f + 0.1f * c);
            }
        s.RunFrames(45);
        s.Save("fish-gallery");
    }
}
