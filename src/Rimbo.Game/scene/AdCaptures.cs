using Rimbo.Assets.Ui;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// The capture view "ads": the consent question of a first start, an ad of each network in the
/// middle of its countdown, the reward popup after an ad, and the shop's reward button in its
/// three states (ready, preparing, come back tomorrow), in portrait and landscape, in each of
/// the four languages. Runs the real game scene on a scratch data folder.
/// </summary>
public static class AdCaptures
{
    public const string Name = "ads";

    public static void Register() => CaptureViews.RegisterScript(Name, Run, 720, 1280);

    private static void Run(ICaptureSession s) => CaptureShapes.EveryShapeAndLanguage(s, (orient, lang) =>
    {
        Consent(s, orient, lang);
        Ads(s, orient, lang);
    });

    private static void Consent(ICaptureSession s, string orient, string lang)
    {
        using var scratch = new CaptureScratch("rimbo-ads-");
        var scene = s.CreateScene(seed: 5);
        GameSceneBuilder.Build(scene, mainScreen: true, askConsent: true);
        DataManager.language = lang;
        s.RunFrames(30);
        s.Save($"{Name}-{orient}-{lang}-00-consent");
    }

    private static void Ads(ICaptureSession s, string orient, string lang)
    {
        using var scratch = new CaptureScratch("rimbo-ads-");
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.UserGold = 12345;
        DataManager.UserGoldView = 12345;
        var scene = s.CreateScene(seed: 5);
        CaptureScratch.BuildGame(scene);
        DataManager.language = lang;
        s.RunFrames(12);
        TimeServer.MarkSucceeded();
        s.RunFrames(20);
        var screen = RewardedAdScreen.instance!;
        var shot = CaptureScratch.Shots(s, $"{Name}-{orient}-{lang}", first: 1);

        // A house card, three seconds into its countdown.
        var house = new HouseAdNetwork(scene.MainThread);
        screen.Present(house.Card(HouseAdKind.Paint), _ => { });
        shot("house-ad", 90);
        screen.Close();

        // An ad as the ad server hands it out: the operator's picture, words and link.
        var picture = new Texture(HouseAdArt.Render(HouseAdKind.Backgrounds, 720, 720), "server ad") { Wrap = TextureWrap.Clamp, MipMaps = false };
        screen.Present(new AdCreative("sample", "Reef Garden Supplies", "Live plants and soft sand for real aquariums, delivered to your door.",
            picture, 15f, "https://example.org/reef"), _ => { });
        shot("server-ad", 150);
        screen.Close();

        // The reward popup after an ad.
        UIManager.instance!.ShowRewardEarnedPopup();
        shot("reward", 20);
        PopupWindow.instance!.OnClickOK();
        s.RunFrames(20);

        // The shop's reward button: ready, still preparing, and the day's limit reached.
        UIManager.instance.OnClickShop(false);
        var shop = UIManager.instance.shopPanel!.GetComponent<Shop>()!;
        foreach (var (state, ready, used) in new[] { ("shop-reward-ready", true, 0), ("shop-reward-preparing", false, 0), ("shop-reward-tomorrow", false, 10) })
        {
            shop.RewardReady = () => ready;
            DataManager.reward_watch_count = used;
            shop.UpdateRewardButton();
            shot(state, 40);
        }
    }
}
