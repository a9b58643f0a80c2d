/*
 * Runs the selected capture views one after another on a single host and session, writing into the
 * capture folder. The exit code is 0 when each view finished, and 1 when none matched, the host
 * could not be made or a view threw.
 */
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;

namespace Rimbo.App;

/// <summary>--capture DIR [--scene NAME] [--size WxH]: renders the named views to PNG files and exits.</summary>
internal static class CaptureRun
{
    public static int Run(AppOptions options)
    {
        var views = CaptureViews.Select(options.SceneName);
        if (views.Count == 0)
        {
            Console.Error.WriteLine($"no capture view matches \"{options.SceneName}\"; views: {string.Join(", ", CaptureViews.All.Select(v => v.Name))}");
            return 1;
        }
        Rimbo.Assets.AssetResourceProvider.Register();
        Os.Reminders = new InMemoryReminderScheduler(); // pictures of the app send no reminder to the desktop
        RaylibHost host;
        try { host = new RaylibHost(new WindowOptions { Capture = true, Audio = false }); }
        catch (InvalidOperationException ex) { Console.Error.WriteLine(ex.Message); return 1; }
        int failed = 0;
        using (host)
        using (var session = new RaylibCaptureSession(host, options.CaptureDir!))
        {
            foreach (var view in views)
            {
                // Overlays are shared between views, so what the last one left open, even by
                // failing midway, must go before the next picture.
                Overlays.Clear();
                try
                {
                    session.Resize(options.Width ?? view.DefaultWidth, options.Height ?? view.DefaultHeight);
                    view.Run(session);
                }
                catch (Exception ex)
                {
                    // A failure is only counted and the loop goes on: if the second of three views
                    // throws, the third still runs and the result is 1.
                    failed++;
                    Log.Error($"capture view {view.Name} failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
            Overlays.Clear();
        }
        return failed == 0 ? 0 : 1;
    }
}
