/*
 * Checks moving a fish to another tank and selling it, starting from the options screen of a
 * simulated main screen. World arranges tanks and fish, builds the game and opens the options;
 * OpenFirstFish then scrolls to the first fish row and opens MovePopup, which the Popup,
 * MoveCaption and MoveButton helpers read. After an action the tests compare the saved list, the
 * fish swimming in the tanks, the options rows and the coins, since these must agree. The last
 * test needs no world and calls the image deletion on a temporary data folder.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;
using Rimbo.Game.Tests.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.ShopScreen;

[Collection("statics")]
public sealed class MoveAndSellTests
{
    /// <summary>A player with <paramref name="fishPerTank"/>[i] fish in tank i, looking at tank <paramref name="current"/>, the options screen open.</summary>
    private static MainScreenWorld World(int[] fishPerTank, int current)
    {
        // The arrange action runs while the world is being built, so the tanks and fish are in
        // place when the screens first read them.
        var w = new MainScreenWorld(() =>
        {
            DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            DataManager.language = "en";
            // Starts at 1 because tank 0 already exists. The tank's number is passed as its
            // background, so backgrounds differ.
            for (int t = 1; t < fishPerTank.Length; t++) DataManager.AddTank(t, 0);
            // Gives every fish its own type id as long as a tank has at most three: tank 1, fish 2
            // becomes f1_015. Scales grow by 0.1 per fish.
            for (int t = 0; t < fishPerTank.Length; t++)
                for (int k = 0; k < fishPerTank[t]; k++)
                    DataManager.AddPlayerFish("f1_0" + (10 + t * 3 + k), MainScreenWorld.Start, 1f + 0.1f * k, t);
            DataManager.SavePlayerFishList();
            DataManager.current_tank_id = current;
        });
        w.Seconds(0.5f);
        w.UI.OnClickOptions(true);
        w.Seconds(0.3f);
        return w;
    }

    private static MovePopup Popup => MovePopup.instance!;
    private static string MoveCaption => Popup.move0ButtonText!.Text;
    /// <summary>
    /// The popup exposes only the caption, so the button is reached through the caption's parent
    /// node.
    /// </summary>
    private static UIButton MoveButton => Popup.move0ButtonText!.Node.Parent!.GetComponent<UIButton>()!;

    private static void OpenFirstFish(MainScreenWorld w)
    {
        var row = Options.instance!.fishList[0];
        w.Rig.Canvas.UpdateLayout();
        // Rows lie at negative Y, so a row at -900 gives a scroll position of 700, leaving it 200
        // units below the top.
        Options.instance.scroll!.ContentPosition = -row.GetComponent<UIRect>()!.AnchoredPosition.Y - 200; // into view, as the player scrolls
        // A second layout pass is needed so that the click uses the row's position after
        // scrolling.
        w.Rig.Canvas.UpdateLayout();
        w.Click(row.Find("Button")!.GetComponent<UIRect>()!);
        w.Seconds(0.4f);
        Assert.True(MovePopup.isActive);
    }

    /// <summary>
    /// A tank is offered when it is not the current one and holds fewer than three fish. For 3, 1,
    /// 1 with index 1 current, the first is full and the second is current, so only number 3
    /// remains.
    /// </summary>
    [Theory]
    // tanks (fish in each), current tank, the destinations offered in order (shown as tank numbers)
    [InlineData(new[] { 3, 1, 1 }, 1, new[] { 3 })]
    [InlineData(new[] { 1, 1, 0, 2 }, 1, new[] { 1, 3, 4 })]
    [InlineData(new[] { 2 }, 0, new int[0])]
    [InlineData(new[] { 1, 3, 3 }, 0, new int[0])]
    public void The_move_button_offers_each_tank_with_room_and_the_arrows_walk_through_them(int[] tanks, int current, int[] offered)
    {
        using var w = World(tanks, current);
        OpenFirstFish(w);
        if (offered.Length == 0)
        {
            // With nowhere to go the button still has a caption, but it is disabled and grey and
            // both arrows are hidden.
            Assert.Equal("Move to Tank 1", MoveCaption);
            Assert.False(MoveButton.IsInteractable);
            Assert.Equal(MovePopup.inactiveColor, Popup.move0ButtonText!.Color);
            Assert.False(Popup.btnPrev!.Node.ActiveSelf || Popup.btnNext!.Node.ActiveSelf);
            return;
        }
        // The first destination is shown without a click, so n destinations take n - 1 clicks on
        // the next arrow.
        var seen = new List<string> { MoveCaption };
        Assert.False(Popup.btnPrev!.Node.ActiveSelf);
        for (int i = 1; i < offered.Length; i++)
        {
            Assert.True(Popup.btnNext!.Node.ActiveSelf);
            w.Click(Popup.btnNext.GetComponent<UIRect>()!);
            seen.Add(MoveCaption);
        }
        Assert.False(Popup.btnNext!.Node.ActiveSelf);
        Assert.Equal(offered.Select(n => "Move to Tank " + n), seen);
        Popup.OnClickNext(); // past the end: nothing
        Assert.Equal(seen[^1], MoveCaption);
        // The popup stands on the last destination, so the way back starts one before it. With a
        // single destination the loop does not run.
        for (int i = offered.Length - 2; i >= 0; i--)
        {
            w.Click(Popup.btnPrev!.GetComponent<UIRect>()!);
            Assert.Equal("Move to Tank " + offered[i], MoveCaption);
        }
        Assert.False(Popup.btnPrev!.Node.ActiveSelf);
        Assert.True(MoveButton.IsInteractable);
    }

    [Fact]
    public void A_moved_fish_leaves_the_shown_tank_swims_in_the_other_and_the_save_says_so()
    {
        using var w = World(new[] { 2, 2 }, 0);
        var tanks = w.UI.tankManager!;
        w.Seconds(0.5f);
        Assert.Equal(2, tanks.Tanks[0].fishList.Count);
        // Keeps the data object itself, so the change of tank_id can be seen on it later.
        var moved = DataManager.player_fish_list[0];
        OpenFirstFish(w);
        w.Click(MoveButton.GetComponent<UIRect>()!);
        Assert.False(MovePopup.isActive);
        w.WaitPopupShown();
        Assert.Equal("The fish was moved to Tank 2.", w.PopupText);
        w.Seconds(0.2f);
        Assert.Single(tanks.Tanks[0].fishList);
        Assert.Equal(3, tanks.Tanks[1].fishList.Count);
        Assert.Equal(1, moved.tank_id);
        // The options list only the current tank's fish, and the view stays on tank 0 after the
        // move.
        Assert.Single(Options.instance!.fishList);
        Assert.Equal(0, DataManager.current_tank_id);
        w.Popup.OnClickOK();

        // Tank 2 is full now: the next fish of tank 1 has nowhere to go.
        OpenFirstFish(w);
        Assert.False(MoveButton.IsInteractable);
        w.Back();
        Assert.False(MovePopup.isActive);
        Assert.True(Options.isActive);

        // No arrange action this time, so the counts come from the save alone.
        w.Build();
        Assert.Equal(new[] { 1, 3 }, Enumerable.Range(0, 2).Select(t => DataManager.player_fish_list.Count(f => f.tank_id == t)));
    }

    [Fact]
    public void Selling_asks_first_and_Cancel_or_the_back_key_keeps_fish_and_coins()
    {
        using var w = World(new[] { 1 }, 0);
        DataManager.UserGold = 500;
        // Both ways of declining must leave the same state, so the second pass can reuse the fish
        // and the coins.
        foreach (var close in new Action[] { () => w.Click(w.Popup.btnCancel!), () => w.Back() })
        {
            OpenFirstFish(w);
            w.Click(Popup.sellButtonText!.Node.Parent!.GetComponent<UIRect>()!);
            w.WaitPopupShown();
            // Scale 1 corresponds to 50.0mm and a fish added at the start time is on day 1, as the
            // text below expects.
            int price = DataManager.GetSellPrice(DataManager.player_fish_list[0].fish_type_id, 1f);
            Assert.StartsWith(LanguageHelper.GetText(TextType.OptionsSellConfirm, price) + "\n\nDay 1, Size 50.0mm", w.PopupText);
            close();
            Assert.False(PopupWindow.isActive);
            Assert.Single(DataManager.player_fish_list);
            Assert.Equal(500, DataManager.UserGold);
        }
    }

    /// <summary>
    /// Without files on disk the sale must go through just the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Selling_the_last_fish_deletes_its_files_removes_it_everywhere_and_pays_the_price(bool filesOnDisk)
    {
        using var w = World(new[] { 0 }, 0);
        var fd = DataManager.AddPlayerFish("c2_7", MainScreenWorld.Start, 1.3f, 0);
        DataManager.SavePlayerFishList();
        // The tanks were built before this fish was added, so its swimming counterpart has to be
        // created by hand.
        w.UI.tankManager!.CreateFish(fd);
        var files = new[] { "texture", "thumbnail" }.Select(f => Path.Combine(AppPaths.DataDir, f, "c2_7.png")).ToArray();
        // A neighbour with a similar name, which must survive the deletion.
        var kept = Path.Combine(AppPaths.DataDir, "texture", "c2_8.png");
        if (filesOnDisk)
            foreach (var f in files.Append(kept)) { Directory.CreateDirectory(Path.GetDirectoryName(f)!); File.WriteAllBytes(f, new byte[] { 1 }); }
        DataManager.UserGold = 100;
        // The options were already open when the fish was added, so their rows are rebuilt before
        // one is clicked.
        Options.instance!.UpdateFishList();
        w.Seconds(0.2f);
        Assert.Single(w.UI.tankManager.Tanks[0].fishList);
        int price = DataManager.GetSellPrice("c2_7", 1.3f);

        OpenFirstFish(w);
        w.Click(Popup.sellButtonText!.Node.Parent!.GetComponent<UIRect>()!);
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);
        // The first popup was the question; this one reports the sale and the price.
        w.WaitPopupShown();
        Assert.Equal(LanguageHelper.GetText(TextType.OptionsSold, price), w.PopupText);
        Assert.Equal(100 + price, DataManager.UserGold);
        Assert.Empty(DataManager.player_fish_list);
        Assert.Empty(Options.instance.fishList);
        Assert.All(files, f => Assert.False(File.Exists(f)));
        // The neighbour exists only in the case that wrote it, so the expected value follows the
        // parameter.
        Assert.Equal(filesOnDisk, File.Exists(kept));
        w.Seconds(0.2f);
        Assert.Empty(w.UI.tankManager.Tanks[0].fishList);

        w.Build();
        Assert.Empty(DataManager.player_fish_list);
        Assert.Equal(100 + price, DataManager.UserGold);
    }

    [Theory]
    [InlineData("../RimboData")]
    [InlineData("")]
    [InlineData("a/b")]
    public void A_type_id_that_is_not_a_plain_name_deletes_nothing(string id)
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-delete-").FullName;
        AppPaths.Override(Path.Combine(dir, "data"), null);
        try
        {
            // Seen from the texture folder, "../RimboData" plus ".png" leads to exactly this file,
            // so following the id as a path would delete it.
            var victim = Path.Combine(dir, "data", "RimboData.png");
            Directory.CreateDirectory(Path.Combine(dir, "data", "texture"));
            File.WriteAllBytes(victim, new byte[] { 1 });
            Options.DeleteImageFile(id);
            Assert.True(File.Exists(victim));
        }
        finally
        {
            // The override is static and would otherwise point later tests at a deleted folder.
            AppPaths.Override(null);
            Directory.Delete(dir, true);
        }
    }
}
