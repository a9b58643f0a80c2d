using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

/// <summary>The first day quit and started again at every stage: each start resumes from the save file.</summary>
[Collection("statics")]
public sealed class RestartTests
{
    [Fact]
    public void The_first_day_resumes_from_the_save_file_at_every_stage()
    {
        using var w = new MainScreenWorld(() => { Rimbo.Assets.AssetResourceProvider.Register(); Rimbo.Game.Aquarium.FishMaterials.Init(); });
        void Restart()
        {
            w.Build(() => Rimbo.Game.Aquarium.FishMaterials.Init());
            w.Host.StepFrames(3);
        }

        // Quit during the introduction: it shows again.
        w.WaitPopupShown();
        Restart();
        w.WaitPopupShown();
        Assert.Contains("Rimbo fish very easily", w.PopupText);

        // Quit in the chooser: the introduction and the chooser come again.
        w.Popup.OnClickOK();
        w.Host.Step();
        Assert.NotNull(w.Scene.FindObjectOfType<FishSelectPopup>());
        Restart();
        w.WaitPopupShown();
        w.Popup.OnClickOK();
        w.Host.Step();
        var chooser = w.Scene.FindObjectOfType<FishSelectPopup>()!;
        Assert.NotNull(chooser);

        // Quit after keeping a fish: no introduction, the cleaning prompt.
        chooser.OnClickFish(chooser.fishButtonList[2].id, null);
        w.Popup.OnClickOK();
        Restart();
        w.Seconds(1.2f);
        Assert.False(PopupWindow.isActive);
        Assert.Null(w.Scene.FindObjectOfType<FishSelectPopup>());
        Assert.Single(DataManager.player_fish_list);
        Assert.Single(w.UI.tankManager!.Tanks[0].fishList);
        Assert.Equal(1, UIManager.promptStatus);

        // Quit while the cleaning bonus waits to be claimed: nothing was paid, cleanness is 100, the stage stays.
        w.UI.OnClickCleanup();
        w.WaitPopupShown();
        Restart();
        w.Seconds(1.2f);
        Assert.Equal(0, DataManager.UserGold);
        Assert.Equal(TUTORIL_STATUS.P1_CLEAN_UP, DataManager.tutorial_status);
        Assert.Equal("100%", w.UI.status4!.Text);

        // Cleaning again the same day pays nothing; the stage moves on and is kept.
        w.UI.OnClickCleanup();
        w.WaitPopupShown();
        Assert.Equal("Close", w.OkLabel);
        w.Popup.OnClickOK();
        Assert.Equal(TUTORIL_STATUS.P2_FEED, DataManager.tutorial_status);
        Restart();
        w.Seconds(1.5f);
        Assert.Equal(TUTORIL_STATUS.P2_FEED, DataManager.tutorial_status);
        Assert.Equal(2, UIManager.promptStatus);
        Assert.True(w.UI.handFeed!.Node.ActiveSelf);

        // Fed to 100 with the bonus claimed: after a restart the tutorial is over and nothing is asked again.
        DataManager.satiety_rate = 100;
        w.UI.ShowFeedBonus();
        w.WaitPopupShown();
        w.Popup.OnClickOK();
        Assert.Equal(300, DataManager.UserGold);
        Restart();
        w.Seconds(1.5f);
        Assert.Equal(TUTORIL_STATUS.P3_END, DataManager.tutorial_status);
        Assert.Equal(300, DataManager.UserGold);
        Assert.Equal(0, UIManager.promptStatus);
        w.UI.ShowFeedBonus();
        Assert.False(PopupWindow.isActive);
        Assert.True(w.UI.IsInvoking(nameof(UIManager.SpawnCoin)));
    }
}
