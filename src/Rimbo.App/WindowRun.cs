using Rimbo.Backend.Raylib;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Game.SceneSetup;

namespace Rimbo.App;

/// <summary>
/// The game in a window. With --scene test-scene (or test-scene-nopost) the window shows the
/// renderer's test scene instead; --frames N stops after N frames, --screenshot FILE saves the last one.
/// </summary>
internal static class WindowRun
{
    public static int Run(AppOptions options)
    {
        // The renderer's test scenes need none of the generated assets (nor their background work).
        if (options.SceneName is not ("test-scene" or "test-scene-nopost" or "input-probe"))
            using (StartupTrace.Measure("assets_register")) Rimbo.Assets.AssetResourceProvider.Register();
        // What the game's first frames need and the window does not is made on workers while it opens.
        if (options.SceneName is null) PrepareWhileTheWindowOpens();
        RaylibHost host;
        try
        {
            using var window = StartupTrace.Measure("window");
            host = new RaylibHost(new WindowOptions
            {
                Width = options.Width ?? 540, Height = options.Height ?? 960, TargetFps = options.Fps, StatsPath = options.FrameStatsPath,
                // The game's window keeps its place; the test scenes open as asked.
                PlacementPath = options.SceneName is null ? WindowPlacement.PathIn(AppPaths.DataDir) : null,
                SizeGiven = options.Width is not null,
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        using (host)
        {
            var scene = new Engine.SceneGraph.Scene(host.Time, Environment.TickCount | 1);
            host.Attach(scene);
            // The game's window answers a second start on the same data folder by coming to the front.
            using var beacon = options.SceneName is null ? InstanceBeacon.Listen(AppPaths.DataDir, () => scene.MainThread.Post(host.BringToFront)) : null;
            using var signals = QuitSignals.Install(() => scene.MainThread.Post(scene.Quit));
            switch (options.SceneName)
            {
                case null:
                    using (StartupTrace.Measure("scene_build"))
                        GameSceneBuilder.Build(scene, new WindowDeviceControls(scene), mainScreen: true, developmentBuild: options.DevelopmentBuild, askConsent: true, prefetchArt: true);
                    break;
                case "test-scene":
                    TestScene.Build(scene);
                    break;
                case "test-scene-nopost":
                    TestScene.Build(scene, post: false);
                    break;
                case "input-probe":
                    Engine.Input.InputProbe.Build(scene);
                    break;
                case AquariumView.Name:
                    AquariumView.BuildForWindow(scene, options.Width ?? 540, options.Height ?? 960);
                    break;
                default:
                    Console.Error.WriteLine($"the window shows the game, \"test-scene\", \"test-scene-nopost\", \"input-probe\" or \"aquarium\", not \"{options.SceneName}\"");
                    return 2;
            }
            if (!host.Run(options.Frames, options.ScreenshotPath))
            {
                Console.Error.WriteLine(options.ScreenshotPath is not null
                    ? $"the screenshot {options.ScreenshotPath} or the frame statistics were not written"
                    : $"the frame statistics {options.FrameStatsPath} were not written");
                return 1;
            }
        }
        return 0;
    }

    private static void PrepareWhileTheWindowOpens()
    {
        static void Worker(string name, Action work) => Task.Run(() =>
        {
            try
            {
                using (StartupTrace.Measure(name)) work();
            }
            catch (Exception e)
            {
                Log.Warning($"start-up preparation {name} failed ({e.Message}); it is done when first needed");
            }
        });
        Worker("prepare_fish_meshes", Rimbo.Assets.Fish.FishFactory.PrepareMeshes);
        Worker("prepare_fonts", Rimbo.Engine.UI.Text.FontLibrary.PrepareSystemFonts);
    }
}
