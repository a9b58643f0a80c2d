using Rimbo.Engine.Platform;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// The capture view "shop": the shop at the top of its list and scrolled down to the offers, and
/// every purchase popup (fish confirmation, not enough coins with and without the Reward button,
/// the decoration and tank confirmations, each result message, the capacity message), in
/// portrait and landscape, in each of the four languages. Runs the real game scene on a scratch
/// data folder with a player past the tutorial; the trusted clock counts as synchronised.
/// </summary>
public static class ShopCaptures
{
    public const string Name = "shop";

    public static void Register() => CaptureViews.RegisterScript(Name, Run, 720, 1280);

    private static void Run(ICaptureSession s) => CaptureShapes.EveryShapeAndLanguage(s, (orient, lang) => Visit(s, orient, lang));

    private static void Visit(ICaptureSession s, string orient, string lang)
    {
        using var scratch = new CaptureScratch("rimbo-shop-");
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.UserGold = 12345;
        DataManager.UserGoldView = 12345;
        DataManager.fishListStartIndex = 0;
        var scene = s.CreateScene(seed: 5);
        CaptureScratch.BuildGame(scene);
        DataManager.language = lang;
        var ui = UIManager.instance!;
        var popup = PopupWindow.instance!;
        var shot = CaptureScratch.Shots(s, $"{Name}-{orient}-{lang}");

        s.RunFrames(12);
        TimeServer.MarkSucceeded();
        s.RunFrames(20);
        ui.OnClickShop(false);
        var shop = ui.shopPanel!.GetComponent<Shop>()!;
        // Pictures not rendered yet are made meanwhile; wait until the page shows them all.
        for (int i = 0; i < 150 && (Rimbo.Assets.Fish.ThumbnailStudio.Instance?.Pending ?? 0) > 0; i++) s.RunFrames(1);
        shot("top", 70);
        shop.list!.ContentPosition = shop.list.MaxPosition;
        shot("offers", 2);

        shop.fishButtonList[4].OnClickFish();
        shot("fish-confirmation", 15);
        popup.OnClickCancel();
        ui.RewardReady = static () => false;
        ui.ShowNotEnoughGold();
        shot("not-enough", 15);
        popup.OnClickOK();
        ui.RewardReady = static () => true;
        ui.ShowNotEnoughGold();
        shot("not-enough-reward", 15);
        popup.OnClickOK();
        ui.RewardReady = static () => false;

        shop.OnClickAddDeco();
        shot("deco-confirmation", 15);
        popup.OnClickOK();
        shot("deco-bought", 25);
        popup.OnClickOK();
        shop.OnClickAddTank();
        shot("tank-confirmation", 15);
        popup.OnClickOK();
        shot("tank-bought", 25);
        popup.OnClickOK();
        shop.list.ContentPosition = 0;

        shop.fishButtonList[1].OnClickFish();
        s.RunFrames(10);
        popup.OnClickOK();
        shot("fish-bought", 25);
        popup.OnClickOK();
        for (int i = 0; i < 2; i++) DataManager.AddPlayerFish(FishMaterials.materials[0].Name, TimeServer.currentDate, 1f, DataManager.current_tank_id);
        ui.OnClickShop(false);
        s.RunFrames(10);
        shop.fishButtonList[0].OnClickFish();
        shot("capacity", 15);
        popup.OnClickOK();
        s.RunFrames(2);
    }
}
