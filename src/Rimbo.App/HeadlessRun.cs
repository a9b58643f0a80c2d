using System.Diagnostics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Rimbo.Game.SceneSetup;

namespace Rimbo.App;

/// <summary>
/// The whole start-up without a window: null graphics, silent audio, the real save file and
/// real time requests. Frames are paced at 30 per second of real time unless --fast.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(AppOptions options)
    {
        Rimbo.Assets.AssetResourceProvider.Register();
        using var host = new HeadlessHost();
        var scene = host.CreateScene(seed: Environment.TickCount | 1);
        var device = new PlainDeviceControls();
        GameSceneBuilder.Build(scene, device, mainScreen: true, developmentBuild: options.DevelopmentBuild);
        using var signals = QuitSignals.Install(() => scene.MainThread.Post(device.Quit));

        const float dt = 1f / 30f;
        int frames = options.Frames ?? (int)Math.Round(options.Seconds / dt);
        var wall = Stopwatch.StartNew();
        int ran = 0;
        while (ran < frames && !device.QuitRequested)
        {
            host.Step(dt);
            ran++;
            if (options.Fast) continue;
            var ahead = ran * (double)dt - wall.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        scene.Quit();
        Log.Info($"ran {ran} frames headless in {wall.Elapsed.TotalSeconds:0.00} s of real time; trusted date {TimeServer.currentDate:O}");
        return 0;
    }
}
