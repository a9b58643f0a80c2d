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
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }
        Log.OpenRunFile();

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
    }
}
