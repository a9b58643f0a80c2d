using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// The capture view "day-one": every state a new player meets on the first day, in the order a
/// player meets them (introduction, chooser, confirmation, result, each prompt with its hand, each
/// bonus popup, the growth report with and without the Reward button, the quit question, a lucky
/// coin, clock mode in every format), in portrait and in landscape, in each of the four languages.
/// Runs the real game scene on a scratch data folder; the trusted clock counts as synchronised.
/// </summary>
public static class DayOneCaptures
{
    public const string Name = "day-one";
    public static readonly string[] Languages = { "ja", "en", "th", "id" };

    public static void Register() => CaptureViews.RegisterScript(Name, Run, 720, 1280);

    private static void Run(ICaptureSession s)
    {
        int shortSide = Math.Min(s.Width, s.Height), longSide = Math.Max(s.Width, s.Height);
        foreach (var (orient, w, h) in new[] { ("portrait", shortSide, longSide), ("landscape", longSide, shortSide) })
        {
            s.Resize(w, h);
            foreach (var lang in Languages) Journey(s, orient, lang);
        }
    }

    private static void Journey(ICaptureSession s, string orient, string lang)
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-day-one-").FullName;
        AppPaths.Override(dir, null);
        // No time server is asked; the device clock stands in for it.
        Settings.Set("NtpServers", "127.0.0.1:9");
        Settings.Set("DaytimeServer", "127.0.0.1:9");
        try
        {
            var scene = s.CreateScene(seed: 5);
            GameSceneBuilder.Build(scene, mainScreen: true);
            TimeServer.RequestTimeoutMs = 100;
            TimeServer.DaytimeTimeoutMs = 50;
            DataManager.language = lang;
            var ui = UIManager.instance!;
            // The same gauge on every machine, with a battery or without.
            ui.BatteryReading = static () => (0.8f, Rimbo.Engine.Platform.BatteryStatus.Discharging);
            var popup = PopupWindow.instance!;
            int n = 0;
            void Shot(string state, int frames)
            {
                s.RunFrames(frames);
                s.Save($"{Name}-{orient}-{lang}-{n++:00}-{state}");
            }

            s.RunFrames(12);
            TimeServer.MarkSucceeded();
            Shot("introduction", 30);
            popup.OnClickOK();
            s.RunFrames(2);
            var chooser = scene.FindObjectOfType<FishSelectPopup>();
            Shot("chooser", 90);
            chooser?.fishButtonList[4].OnClickFish();
            Shot("keep-confirmation", 15);
            popup.OnClickOK();
            Shot("got-new-fish", 20);
            popup.OnClickOK();
            Shot("cleaning-prompt", 40);
            ui.OnClickCleanup();
            Shot("cleaning-bonus", 100);
            popup.OnClickOK();
            Shot("feeding-prompt", 50);
            // The desk clock entered while a care prompt shows: the prompt stays, under the clock.
            ui.OnClickMenuClock(false);
            Shot("clock-over-prompt", 15);
            ui.OnClickMenuClock(false);
            s.RunFrames(2);
            ui.OnClickCleanup();
            Shot("cleaning-again", 100);
            popup.OnClickOK();
            DataManager.satiety_rate = 100;
            ui.ShowFeedBonus();
            Shot("feeding-bonus", 45);
            popup.OnClickOK();
            ui.ShowGrewUp(1.5f);
            Shot("growth-report", 25);
            popup.OnClickOK();
            ui.RewardReady = static () => true;
            ui.ShowGrewUp(2.3f);
            Shot("growth-report-reward", 25);
            popup.OnClickOK();
            ui.ShowQuitQuestion();
            Shot("quit-question", 15);
            popup.OnClickCancel();
            ui.ShowStatus();
            ui.ShowMenu();
            ui.SpawnCoin();
            Shot("lucky-coin", 60);
            for (int f = 0; f <= 3; f++)
            {
                DataManager.date_format = f;
                if (!DataManager.isClockMode) ui.OnClickMenuClock(false);
                Shot("clock-format-" + f, 15);
            }
            ui.OnClickMenuClock(false);
            s.RunFrames(2);
        }
        finally
        {
            Settings.Set("NtpServers", null);
            Settings.Set("DaytimeServer", null);
            GameStatics.ResetAll();
            AppPaths.Override(null);
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
