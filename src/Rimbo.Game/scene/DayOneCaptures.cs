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

    private static void Run(ICaptureSession s) => CaptureShapes.EveryShapeAndLanguage(s, (orient, lang) => Journey(s, orient, lang));

    private static void Journey(ICaptureSession s, string orient, string lang)
    {
        using var scratch = new CaptureScratch("rimbo-day-one-");
        var scene = s.CreateScene(seed: 5);
        CaptureScratch.BuildGame(scene);
        DataManager.language = lang;
        var ui = UIManager.instance!;
        // The same gauge on every machine, with a battery or without.
        ui.BatteryReading = static () => (0.8f, Rimbo.Engine.Platform.BatteryStatus.Discharging);
        var popup = PopupWindow.instance!;
        var shot = CaptureScratch.Shots(s, $"{Name}-{orient}-{lang}");

        s.RunFrames(12);
        TimeServer.MarkSucceeded();
        shot("introduction", 30);
        popup.OnClickOK();
        s.RunFrames(2);
        var chooser = scene.FindObjectOfType<FishSelectPopup>();
        shot("chooser", 90);
        chooser?.fishButtonList[4].OnClickFish();
        shot("keep-confirmation", 15);
        popup.OnClickOK();
        shot("got-new-fish", 20);
        popup.OnClickOK();
        shot("cleaning-prompt", 40);
        ui.OnClickCleanup();
        shot("cleaning-bonus", 100);
        popup.OnClickOK();
        shot("feeding-prompt", 50);
        // The desk clock entered while a care prompt shows: the prompt stays, under the clock.
        ui.OnClickMenuClock(false);
        shot("clock-over-prompt", 15);
        ui.OnClickMenuClock(false);
        s.RunFrames(2);
        ui.OnClickCleanup();
        shot("cleaning-again", 100);
        popup.OnClickOK();
        DataManager.satiety_rate = 100;
        ui.ShowFeedBonus();
        shot("feeding-bonus", 45);
        popup.OnClickOK();
        ui.ShowGrewUp(1.5f);
        shot("growth-report", 25);
        popup.OnClickOK();
        ui.RewardReady = static () => true;
        ui.ShowGrewUp(2.3f);
        shot("growth-report-reward", 25);
        popup.OnClickOK();
        ui.ShowQuitQuestion();
        shot("quit-question", 15);
        popup.OnClickCancel();
        ui.ShowStatus();
        ui.ShowMenu();
        ui.SpawnCoin();
        shot("lucky-coin", 60);
        for (int f = 0; f <= 3; f++)
        {
            DataManager.date_format = f;
            if (!DataManager.isClockMode) ui.OnClickMenuClock(false);
            shot("clock-format-" + f, 15);
        }
        ui.OnClickMenuClock(false);
        s.RunFrames(2);
    }
}
