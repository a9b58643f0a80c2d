using Rimbo.Engine.Scene;
using Rimbo.Game.Core;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// Builds the one scene of the app: resets every static, then creates the start-up objects.
/// The window, the headless run and the tests all start here.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>The start-up steps in their order; a part that does not exist yet has no action.</summary>
    public static List<Main.InitStep> DefaultInitSteps() => new()
    {
        new("FishMaterials.Init", Aquarium.FishMaterials.Init),
        new("BGMaterials.Init", Aquarium.BGMaterials.Init),
        new("TankManager.Init + UIManager.Init", static () =>
        {
            Aquarium.TankManager.instance?.Init();
            MainScreen.UIManager.instance?.Init();
        }),
        new("ThumbnailCreator.Init", static () => Paint.ThumbnailCreator.instance?.Init()),
    };

    /// <summary>
    /// Builds the scene. <paramref name="clockWithoutMainScreen"/> is kept for callers from before
    /// the main screen existed; the main screen's start-up steps now synchronise the trusted clock.
    /// </summary>
    public static Main Build(Rimbo.Engine.Scene.Scene scene, IDeviceControls? device = null, bool clockWithoutMainScreen = false)
    {
        GameStatics.ResetAll();
        var services = scene.CreateNode("Services");
        scene.CreateNode("AnalyticsManager", services).AddComponent<AnalyticsManager>();
        scene.CreateNode("GDPRManager", services).AddComponent<GDPRManager>();
        scene.CreateNode("NotificationsManager", services).AddComponent<NotificationsManager>();
        scene.CreateNode("AdControl", services).AddComponent<AdControl>();
        scene.CreateNode("TimeServer").AddComponent<TimeServer>();
        // The tanks are made by the start-up step above.
        var aquarium = AquariumView.BuildParts(scene, Rimbo.Engine.Platform.Device.ScreenWidth, Rimbo.Engine.Platform.Device.ScreenHeight, initTanks: false);

        var main = new Main();
        if (device is not null) main.device = device;
        main.initSteps.AddRange(DefaultInitSteps());
        _ = clockWithoutMainScreen;
        scene.CreateNode("Main").AddComponent(main);
        MainScreenScene.Build(scene, aquarium, main, effects: true);
        scene.CreateNode("ThumbnailCreator").AddComponent<Paint.ThumbnailCreator>();
        return main;
    }
}
