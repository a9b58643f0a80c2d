/*
 * Drives the real options screen through a fixed script and takes a named shot after each step.
 * Register hands Run to CaptureViews, and Run lets CaptureShapes call Screens with an orientation
 * and a language. Screens builds a game on its own scratch data and calls the UI handlers
 * directly, so the buttons' click wiring is not exercised. The steps share one running game, so
 * their order matters: a shot shows the state left by the clicks before it.
 */
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// The capture view "options": the options list at its top, at the tank section and at the
/// links; each setting row after one click (its next value); the move-or-sell popup, its next
/// destination, the moved message, the sell question and the sold message. In portrait and in
/// landscape, in each of the four languages, on the real game scene with a scratch data folder
/// (three tanks, three fish, every ornament bought).
/// </summary>
public static class OptionsCaptures
{
    public const string Name = "options";

    /// <summary>
    /// Each name must be both a row node under the options content and a case in Click. Language
    /// stays last because its click switches the texts, and the rows before it must be shot in the
    /// requested language.
    /// </summary>
    private static readonly string[] Rows = { "bgm", "water", "date", "clockPowerSaver", "autoFeed", "sleep", "orientation", "bg", "deco", "language" };

    public static void Register() => CaptureViews.RegisterScript(Name, Run, 720, 1280);

    private static void Run(ICaptureSession s) => CaptureShapes.EveryShapeAndLanguage(s, (orient, lang) => Screens(s, orient, lang));

    private static void Screens(ICaptureSession s, string orient, string lang)
    {
        using var scratch = new CaptureScratch("rimbo-options-");
        scratch.Set("MoreAppsUrl", "https://rimbo.example/apps");
        CaptureScratch.StoreVeteran(lang, static () =>
        {
            DataManager.DecoMax = 4;
            DataManager.UserGold = 1234;
            DataManager.AddTank(12, 2);
            DataManager.AddTank(21, 0);
            DataManager.AddPlayerFish("f1_047", DeviceClock.Now.Date.AddDays(-9), 1.32f, 0);
            DataManager.AddPlayerFish("f3_063", DeviceClock.Now.Date.AddDays(-2), 1.08f, 0);
            DataManager.AddPlayerFish("f4_025", DeviceClock.Now.Date, 1f, 1);
        });

        var scene = s.CreateScene(seed: 9);
        CaptureScratch.BuildGame(scene);
        s.RunFrames(60);
        TimeServer.MarkSucceeded();
        s.RunFrames(40);
        var ui = UIManager.instance!;
        var shot = CaptureScratch.Shots(s, $"{Name}-{orient}-{lang}");

        ui.OnClickOptions(true);
        var o = Options.instance!;
        shot("list-top", 20);
        ScrollTo(o, "header2");
        shot("list-tank", 4);
        o.scroll!.ContentPosition = o.scroll.MaxPosition;
        shot("list-links", 4);

        foreach (var row in Rows)
        {
            ScrollTo(o, row);
            Click(o, row);
            shot("row-" + row, 6);
        }
        // The language row's click has moved the game off the requested language, so it is put
        // back before the popup shots.
        DataManager.language = lang;
        o.OnLanguageChanged();
        ui.OnLanguageChanged();

        ScrollTo(o, "header2");
        o.OnClickFish(0);
        var move = MovePopup.instance!;
        shot("move-popup", 20);
        move.OnClickNext();
        shot("move-target", 4);
        move.OnClickMove();
        shot("moved", 20);
        PopupWindow.instance!.OnClickOK();
        o.OnClickFish(1);
        s.RunFrames(15);
        move.OnClickSell();
        shot("sell-question", 20);
        // This OK accepts the sale; the next one dismisses the sold message.
        PopupWindow.instance.OnClickOK();
        shot("sold", 20);
        PopupWindow.instance.OnClickOK();
        shot("after-sale", 6);
        ui.OnClickOptionsClose(false);
        s.RunFrames(2);
    }

    private static void ScrollTo(Options o, string row)
    {
        // Rows further down have a more negative Y: a row at -500 gives position 460, 40 units
        // short of it. A missing row or list leaves the scroll position as it was.
        if (o.content?.FindDeep(row)?.GetComponent<Rimbo.Engine.UI.UIRect>() is { } r && o.scroll is { } list)
            list.ContentPosition = -r.AnchoredPosition.Y - 40;
    }

    private static void Click(Options o, string row)
    {
        // A name without a case is ignored, so its shot would show an unclicked row.
        switch (row)
        {
            case "bgm": o.OnClickBGM(); break;
            case "water": o.OnClickWater(); break;
            case "date": o.OnClickDate(); break;
            case "clockPowerSaver": o.OnClickClockPowerSaver(); break;
            case "autoFeed": o.OnClickAutoFeed(); break;
            case "sleep": o.OnClickSleep(); break;
            case "orientation": o.OnClickOrientation(); break;
            case "bg": o.OnClickBG(); break;
            case "deco": o.OnClickDeco(); break;
            case "language": o.OnClickLanguage(); break;
        }
    }
}
