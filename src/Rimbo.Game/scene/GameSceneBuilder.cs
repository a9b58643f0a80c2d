using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// Builds the one scene of the app: resets every static, then creates the start-up objects.
/// The window, the headless run and the tests all start here.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>The start-up steps in their order; a part that does not exist has no action.</summary>
    public static List<Main.InitStep> DefaultInitSteps(bool mainScreen = false) => new()
    {
        new("FishMaterials.Init", Aquarium.FishMaterials.Init),
        new("BGMaterials.Init", Aquarium.BGMaterials.Init),
        new("TankManager.Init + UIManager.Init", mainScreen
            ? static () =>
            {
                Aquarium.TankManager.instance?.Init();
                MainScreen.UIManager.instance?.Init();
            }
            : static () => Aquarium.TankManager.instance?.Init()),
        new("ThumbnailCreator.Init", mainScreen ? static () => Paint.ThumbnailCreator.instance?.Init() : null),
    };

    /// <summary>
    /// Builds the scene. With <paramref name="mainScreen"/> the main screen is built around the
    /// aquarium and its start-up steps synchronise the trusted clock (the game); without it the
    /// scene holds the app core and the aquarium only. <paramref name="askConsent"/> is for the
    /// interactive window, where a person can answer the consent question on a first start.
    /// <paramref name="prefetchArt"/> starts making the shown tank's art on worker threads at
    /// once (the game's window: its first frames are what the player waits for).
    /// </summary>
    public static Main Build(Rimbo.Engine.SceneGraph.Scene scene, IDeviceControls? device = null, bool mainScreen = false, bool developmentBuild = false, bool askConsent = false, bool prefetchArt = false)
    {
        GameStatics.ResetAll();
        var services = scene.CreateNode("Services");
        scene.CreateNode("AnalyticsManager", services).AddComponent<AnalyticsManager>();
        scene.CreateNode("RemoteConfigManager", services).AddComponent<RemoteConfigManager>();
        scene.CreateNode("AttManager", services).AddComponent<AttManager>();
        scene.CreateNode("GDPRManager", services).AddComponent<GDPRManager>();
        scene.CreateNode("NotificationsManager", services).AddComponent<NotificationsManager>();
        scene.CreateNode("AdControl", services).AddComponent<AdControl>();
        scene.CreateNode("SecondaryAdManager", services).AddComponent<SecondaryAdManager>();
        AdNetworks.Install(scene);
        scene.CreateNode("MyReviewManager", services).AddComponent<MyReviewManager>();
        UsageServices.Install(scene, askConsent);
        scene.CreateNode("TimeServer").AddComponent<TimeServer>();
        scene.CreateNode("CloudBackup", services).AddComponent<CloudBackup>();
        // The tanks are made by the start-up step above.
        AquariumRig aquarium;
        using (Rimbo.Engine.Platform.StartupTrace.Measure("build_aquarium"))
            aquarium = AquariumView.BuildParts(scene, Rimbo.Engine.Platform.Device.ScreenWidth, Rimbo.Engine.Platform.Device.ScreenHeight, initTanks: false);
        if (prefetchArt) Aquarium.ShownTankArt.Prefetch(aquarium.Tanks);

        var main = new Main { developmentBuild = developmentBuild };
        if (device is not null) main.device = device;
        main.initSteps.AddRange(DefaultInitSteps(mainScreen));
        scene.CreateNode("Main").AddComponent(main);
        if (mainScreen)
        {
            using var screenPhase = Rimbo.Engine.Platform.StartupTrace.Measure("build_main_screen");
            var screen = MainScreenScene.Build(scene, aquarium, main, effects: true);
            AdScreenScene.Build(screen.Canvas.Node);
            if (prefetchArt) MainScreenPicturesDrawn = PrefetchMainScreenPictures(screen.Canvas.Node);
            scene.CreateNode("ThumbnailCreator").AddComponent<Paint.ThumbnailCreator>();
            PrewarmSounds();
        }
        return main;
    }

    /// <summary>
    /// Starts drawing, on workers, the pictures the main screen shows in its first seconds (the
    /// status panel, the menu, the hands, the popup window), which would otherwise be drawn on the
    /// main thread in the frame that first shows them; those of the screens a player opens later
    /// (shop, options, paint, the move and backup popups) wait for their opening.
    /// </summary>
    private static Task PrefetchMainScreenPictures(Rimbo.Engine.SceneGraph.Node canvas)
    {
        var pictures = new List<Rimbo.Engine.Rendering.Texture?>();
        void Collect(Rimbo.Engine.SceneGraph.Node node)
        {
            if (node.GetComponent<MainScreen.Shop>() is not null || node.GetComponent<ShopScreen.Options>() is not null
                || node.GetComponent<Paint.PaintWindow>() is not null || node.GetComponent<ShopScreen.MovePopup>() is not null
                || node.GetComponent<DataTransferPopup>() is not null) return;
            if (node.GetComponent<Rimbo.Engine.UI.UIImage>() is { Texture: { } t }) pictures.Add(t);
            foreach (var child in node.Children) Collect(child);
        }
        Collect(canvas);
        return Rimbo.Engine.Rendering.TexturePrefetch.Start(pictures);
    }

    /// <summary>The main screen's pictures being drawn ahead by the last build with art prefetching (null before one).</summary>
    public static Task? MainScreenPicturesDrawn { get; private set; }

    /// <summary>
    /// Makes sounds ready on worker threads: the fin sounds, which the fish play every few seconds
    /// from the first minute on, and, when there is a sound device to hear them, the music and the
    /// water that start with the screen (megabytes each). A clip read or made on the main thread
    /// would stall a frame; with the sound off the music and water are never read at all.
    /// </summary>
    private static void PrewarmSounds()
    {
        for (var t = SoundType.fin1; t <= SoundType.fin8; t++)
            Rimbo.Assets.Sound.SoundLibrary.Prewarm(t.ToString());
        if (Rimbo.Engine.Platform.Services.Audio is Rimbo.Engine.Audio.SilentAudioDevice) return;
        if (DataManager.BGM > 0) Rimbo.Assets.Sound.SoundLibrary.Prewarm(((SoundType)DataManager.BGM).ToString());
        if (DataManager.waterSound) Rimbo.Assets.Sound.SoundLibrary.Prewarm(nameof(SoundType.WATER));
    }
}
