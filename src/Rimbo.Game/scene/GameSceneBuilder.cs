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
        new("TankManager.Init + UIManager.Init", static () => Aquarium.TankManager.instance?.Init()),
        new("ThumbnailCreator.Init", null),
    };

    /// <summary>
    /// Builds the scene. With <paramref name="clockWithoutMainScreen"/>, while the main screen does
    /// not exist, its start-up step synchronises the trusted clock in its place (the headless run).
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
        AquariumView.BuildParts(scene, 540, 960, initTanks: false);

        var main = new Main();
        if (device is not null) main.device = device;
        main.initSteps.AddRange(DefaultInitSteps());
        if (clockWithoutMainScreen)
        {
            var tanks = main.initSteps[2].Run;
            main.initSteps[2] = new Main.InitStep(main.initSteps[2].Name, () =>
            {
                tanks?.Invoke();
                Rimbo.Engine.Platform.Log.Info("the main screen is not built yet; synchronising the clock in its place");
                TimeServer.instance?.SyncDate();
            });
        }
        scene.CreateNode("Main").AddComponent(main);
        return main;
    }
}
