using Rimbo.Engine.Platform;

namespace Rimbo.App;

/// <summary>The launcher: reads the arguments, picks a host and runs the game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        RegisterCaptureViews();
        var options = AppOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(AppOptions.HelpText); return 0; }
        if (options.IconDir is not null)
        {
            try { Rimbo.Engine.Rendering.AppIcon.WriteAll(options.IconDir); return 0; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"the icons could not be written to {options.IconDir}: {ex.Message}");
                return 1;
            }
        }
        // The terminal hears of trouble only; the log file keeps every line.
        Log.ConsoleLevel = options.Verbose ? LogType.Log : LogType.Warning;
        StartupTrace.Mark("main");
        if (OutputChecks.Check(options) is { } outputProblem)
        {
            Console.Error.WriteLine(outputProblem);
            return 2;
        }
        if (!AppPaths.TrySettle(out var pathNotes, out var pathProblem))
        {
            Console.Error.WriteLine(pathProblem);
            return 2;
        }

        // One aquarium per data folder: a second one would save over the first one's coins and
        // fish (and turn its log over). Pictures and the renderer's test scenes keep no data.
        bool keepsData = options.CaptureDir is null && (options.Headless || options.SceneName is null);
        using var claim = keepsData ? InstanceLock.TryAcquire(AppPaths.DataDir) : null;
        if (keepsData && claim is null)
        {
            // A game window already runs on this folder: it comes to the front, and this start is done.
            if (InstanceBeacon.AskToRaise(AppPaths.DataDir, TimeSpan.FromSeconds(5)))
            {
                Console.WriteLine("Rimbo is already running; its window was brought to the front.");
                return 0;
            }
            Console.Error.WriteLine($"Rimbo is already running with the data folder {AppPaths.DataDir}; only one aquarium can use it at a time.");
            return 3;
        }
        Log.OpenRunFile();
        // A folder taken other than as written is worth a line in the terminal too.
        foreach (var note in pathNotes) Log.Warning(note);

        if (options.CaptureDir is not null) return CaptureRun.Run(options);
        if (options.Headless) return HeadlessRun.Run(options);
        return WindowRun.Run(options);
    }

    /// <summary>Every project's capture views, one line each.</summary>
    private static void RegisterCaptureViews()
    {
        Rimbo.Engine.Rendering.TestScene.RegisterCaptureViews();
        Rimbo.Engine.UI.Gallery.UiGallery.Register();
        Rimbo.Assets.Capture.AssetCaptureViews.Register();
        Rimbo.Game.SceneSetup.AquariumView.RegisterCaptureView();
        Rimbo.Game.SceneSetup.DayOneCaptures.Register();
        Rimbo.Game.SceneSetup.ReminderCaptures.Register();
        Rimbo.Game.SceneSetup.ShopCaptures.Register();
        Rimbo.Game.SceneSetup.OptionsCaptures.Register();
        Rimbo.Game.SceneSetup.PaintCaptures.Register();
        Rimbo.Game.SceneSetup.DataTransferCaptures.Register();
        Rimbo.Game.SceneSetup.AdCaptures.Register();
    }
}
