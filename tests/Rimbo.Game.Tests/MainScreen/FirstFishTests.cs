/*
 * Follows a new player from the introduction to a first fish: the chooser's page of nine, its
 * refresh, declining and keeping a fish, and the state found at the next start. Both tests
 * register the fish catalogue in the world's setup and reach the chooser through OpenChooser. The
 * page position is the static DataManager.fishListStartIndex, which the shop uses as well.
 */
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

[Collection("statics")]
public sealed class FirstFishTests
{
    /// <summary>
    /// World setup that loads the catalogue. It has to run before anything reads FishMaterials,
    /// such as the count used for the start index in the first test.
    /// </summary>
    private static void Catalogue()
    {
        Rimbo.Assets.AssetResourceProvider.Register();
        FishMaterials.Init();
    }

    /// <summary>
    /// Closes the introduction and returns the chooser that follows. The chooser appears a frame
    /// after the popup has closed, hence the single step. It needs a player without fish, as an
    /// owner gets no chooser.
    /// </summary>
    private static FishSelectPopup OpenChooser(MainScreenWorld w)
    {
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);
        w.Host.Step();
        return w.Scene.FindObjectOfType<FishSelectPopup>()!;
    }

    [Fact]
    public void The_chooser_shows_nine_fish_of_the_shared_page_fading_in_one_after_another()
    {
        // Starting four before the end makes the page of nine wrap: four fish from the end of the
        // shuffled list, then five from its beginning.
        using var w = new MainScreenWorld(() => { Catalogue(); DataManager.fishListStartIndex = FishMaterials.count - 4; });
        var chooser = OpenChooser(w);
        Assert.Equal("Choose a fish you want to have.", chooser.header!.Text);
        Assert.Equal(9, chooser.fishButtonList.Count);
        int start = DataManager.fishListStartIndex;
        var expected = Enumerable.Range(0, 9).Select(o => FishMaterials.randomIdList[(start + o) % FishMaterials.count]);
        Assert.Equal(expected, chooser.fishButtonList.Select(b => b.id));
        Assert.All(chooser.fishButtonList, b => Assert.True(b.isFirstFish));
        // The refresh button stays the last child of the list.
        Assert.Equal("reload", chooser.content!.Children[^1].Name);

        // Buttons fade in with a stagger: at 0.45 s the first is nearly opaque while the ninth has
        // not begun, and by 2.25 s all nine are opaque.
        w.Seconds(0.45f);
        var alphas = chooser.fishButtonList.Select(b => b.cg!.Alpha).ToArray();
        Assert.True(alphas[0] > 0.9f && alphas[8] == 0f, string.Join(",", alphas));
        w.Seconds(1.8f);
        Assert.All(chooser.fishButtonList, b => Assert.Equal(1f, b.cg!.Alpha));

        // Refreshing moves the shop's page too, wrapping at the end of the catalogue.
        w.Click(chooser.reloadBtn1!.GetComponent<UIRect>()!);
        // With a start of count - 4, moving on by nine gives count + 5, which wraps to 5.
        Assert.Equal(start + 9 - FishMaterials.count, DataManager.fishListStartIndex);
    }

    [Fact]
    public void Keeping_a_fish_puts_it_free_into_the_shown_tank_moves_the_tutorial_on_and_survives_a_restart()
    {
        using var w = new MainScreenWorld(Catalogue);
        var chooser = OpenChooser(w);
        w.Seconds(2.2f);
        // Taken before the choice, to show below that the first fish costs nothing.
        int gold = DataManager.UserGold;
        var pick = chooser.fishButtonList[4];

        // Declining leaves the chooser open.
        w.Click(pick.GetComponent<UIRect>()!);
        Assert.True(PopupWindow.isActive);
        Assert.Equal("\n\n\nDo you keep this fish?", w.PopupText);
        Assert.Equal("Yes", w.OkLabel);
        Assert.True(w.Popup.thumbnail!.Node.ActiveSelf);
        // Back answers the question with no, and it closes just the question, not the chooser
        // beneath it.
        w.Back();
        Assert.NotNull(w.Scene.FindObjectOfType<FishSelectPopup>());
        Assert.Empty(DataManager.player_fish_list);

        w.Click(pick.GetComponent<UIRect>()!);
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);
        var fish = Assert.Single(DataManager.player_fish_list);
        // The button's id is a key into the catalogue, while the player's fish stores the Name of
        // the entry found there.
        Assert.Equal(FishMaterials.materials[pick.id].Name, fish.fish_type_id);
        Assert.Equal(0, fish.tank_id);
        Assert.Equal(1f, fish.body_scale);
        Assert.Equal(gold, DataManager.UserGold);
        Assert.Equal(TUTORIL_STATUS.P1_CLEAN_UP, DataManager.tutorial_status);
        Assert.Single(w.UI.tankManager!.Tanks[0].fishList);
        w.WaitPopupShown();
        Assert.Equal("You got new fish.", w.PopupText);
        // The chooser is looked up again one frame after the confirmation, when it must have left
        // the scene.
        w.Host.Step();
        Assert.Null(w.Scene.FindObjectOfType<FishSelectPopup>());

        // Its close brings the bars up.
        w.Popup.OnClickOK();
        w.Seconds(0.5f);
        Assert.True(w.UI.menuPanel!.ActiveSelf && w.UI.statusPanel!.ActiveSelf);

        // A later start finds the fish, the cleaning stage and no introduction.
        w.Build();
        w.Seconds(1f);
        Assert.Single(DataManager.player_fish_list);
        Assert.Equal(TUTORIL_STATUS.P1_CLEAN_UP, DataManager.tutorial_status);
        Assert.Single(w.UI.tankManager!.Tanks[0].fishList);
        Assert.False(PopupWindow.isActive);
        Assert.Equal(1, UIManager.promptStatus);
    }
}
