using Rimbo.Engine.Platform;

namespace Rimbo.App;

/// <summary>The launcher: reads the arguments, picks a host and runs the game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Rimbo.Engine.UI.Gallery.UiGallery.Register();
        var options = AppOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }
        Log.OpenRunFile();

        return HeadlessRun.Run(options);
    }
}
