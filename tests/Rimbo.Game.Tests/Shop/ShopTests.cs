/*
 * Drives the shop panel of a simulated main screen and checks its paging, refresh lock, opening
 * animation, offers, reward button, fish purchase and landscape layout. A test builds a
 * MainScreenWorld with an arrange action from Player, opens the panel through Open, lets frames
 * run with Seconds or Host.Step, and clicks rects that Rect finds by button name. Results are read
 * from the static DataManager fields and from the Shop component. Page and Catalogue both yield
 * fish ids, so shown buttons and expected positions can be compared. A later w.Build acts as a
 * restart and shows what was stored.
 */
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Tests.MainScreen;
using Xunit;


namespace Rimbo.Game.Tests.ShopScreen;

/// <summary>
/// The tests write static game state, so they share one xUnit collection, whose tests do not run in
/// parallel with each other.
/// </summary>
[Collection("statics")]
public sealed class ShopTests
{
    /// <summary>A player past the tutorial with the whole catalogue loaded.</summary>
    private static Action Player(Action? more = null) => () =>
    {
        Rimbo.Assets.AssetResourceProvider.Register();
        FishMaterials.Init();
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        // Runs last, so a test's own values are applied on top of the finished tutorial and the
        // initialised catalogue.
        more?.Invoke();
    };

    /// <summary>
    /// Runs just one frame after the click, so the opening animation is still under way on return.
    /// Tests that need the finished panel let more time pass themselves.
    /// </summary>
    private static Shop Open(MainScreenWorld w)
    {
        w.UI.OnClickShop(true);
        w.Host.Step();
        return w.UI.shopPanel!.GetComponent<Shop>()!;
    }

    private static UIRect Rect(MainScreenWorld w, string button) => w.Rig.Buttons[button].GetComponent<UIRect>()!;

    private static int[] Page(Shop shop) => shop.fishButtonList.Select(b => b.id).ToArray();

    /// <summary>
    /// Positions index randomIdList, the order in which the shop pages through the fish; the values
    /// found there are the ids that Page reports.
    /// </summary>
    private static int[] Catalogue(params int[] positions) => positions.Select(k => FishMaterials.randomIdList[k]).ToArray();

    [Fact]
    public void The_page_wraps_at_the_end_of_the_catalogue_and_its_position_survives_a_restart()
    {
        // With 324 entries, a page of nine from 320 has four left before the end and takes the
        // other five from the start.
        using var w = new MainScreenWorld(Player(() => DataManager.fishListStartIndex = 320));
        Assert.Equal(324, FishMaterials.count);
        var shop = Open(w);
        Assert.Equal(Catalogue(320, 321, 322, 323, 0, 1, 2, 3, 4), Page(shop));
        // The second refresh button stays under the page.
        Assert.Equal("ButtonReload2", shop.content!.Children[^1].Name);
        // Gets past the 1.8 second lock that opening the page puts on the refresh buttons.
        w.Seconds(2f);
        w.Click(Rect(w, "shopReload2"));
        // 320 + 9 = 329, which is 5 past the 324 entries.
        Assert.Equal(5, DataManager.fishListStartIndex);
        Assert.Equal(Catalogue(5, 6, 7, 8, 9, 10, 11, 12, 13), Page(shop));
        // Nodes of the replaced page may still be listed as children, so destroyed ones are left
        // out of the count.
        Assert.Equal(9, shop.content.Children.Count(n => !n.IsDestroyed && n.Name != "ButtonReload2"));

        // The exact edge: 315 + 9 = 324 equals the catalogue size, so the start must become 0 and
        // not stay at 324.
        DataManager.fishListStartIndex = 315;
        w.Seconds(2f);
        shop.OnClickReload();
        Assert.Equal(0, DataManager.fishListStartIndex);

        // This arrange action sets no start index, so the new run has to find its own.
        w.Build(Player());
        Assert.Equal(0, DataManager.fishListStartIndex);
        Assert.Equal(Catalogue(0, 1, 2, 3, 4, 5, 6, 7, 8), Page(Open(w)));
    }

    [Fact]
    public void Both_refresh_buttons_wait_1_8_seconds_after_a_page_and_reopening_keeps_the_page()
    {
        using var w = new MainScreenWorld(Player(() => DataManager.fishListStartIndex = 0));
        var shop = Open(w);
        var first = Page(shop);
        // Opening counts as showing a page, so the buttons start out locked and dimmed.
        Assert.Equal(0.25f, shop.reloadBtn1!.GetComponent<CanvasGroup>()!.Alpha);
        w.Seconds(1.9f);
        w.Click(Rect(w, "shopReload1"));
        Assert.Equal(9, DataManager.fishListStartIndex);
        // Only 1.0 of the 1.8 seconds has passed. Both buttons and the direct call to the handler
        // are tried, and the index must stay at 9 for all three.
        w.Seconds(1.0f);
        w.Click(Rect(w, "shopReload1"));
        w.Click(Rect(w, "shopReload2"));
        shop.OnClickReload();
        Assert.Equal(9, DataManager.fishListStartIndex);
        Assert.False(shop.reloadBtn2!.Interactable);
        Assert.Equal(0.25f, shop.reloadBtn2.GetComponent<CanvasGroup>()!.Alpha);
        // 1.0 + 0.9 = 1.9 seconds since the accepted click, just past the lock.
        w.Seconds(0.9f);
        Assert.True(shop.reloadBtn1.Interactable && shop.reloadBtn2.Interactable);
        Assert.Equal(1f, shop.reloadBtn2.GetComponent<CanvasGroup>()!.Alpha);

        var second = Page(shop);
        Assert.NotEqual(first, second);
        w.Back();
        Assert.False(Shop.isActive);
        // The Shop component fetched earlier is still the one in use after reopening, so its
        // button list can be read again.
        Open(w);
        Assert.Equal(second, Page(shop));
    }

    [Fact]
    public void Opening_fades_and_pops_in_with_the_list_at_the_top_and_the_coins_with_separators()
    {
        using var w = new MainScreenWorld(Player(() => DataManager.UserGold = 1234567));
        // The shown amount is a separate counter that runs towards UserGold. Setting both equal
        // makes the text start at the full total.
        DataManager.UserGoldView = DataManager.UserGold;
        var shop = Open(w);
        Assert.True(Shop.isActive);
        Assert.Equal("You have  <size=86>・ <color=#FBB700>1,234,567</color></size>", shop.userGoldText!.Text);
        Assert.True(shop.userGoldIcon!.Node.ActiveSelf);
        Assert.False(shop.list!.Node.ActiveSelf);
        // One frame in, alpha and scale must still be on their way to 1; wide ranges keep the
        // check independent of the exact curve.
        Assert.InRange(shop.cg!.Alpha, 0f, 0.5f);
        Assert.InRange(shop.containerRT!.Scale, 0.3f, 0.9f);
        // Moves the list away from the top while it is still hidden, so the later check for 0
        // proves that opening resets it.
        shop.list.ContentPosition = 300f;
        w.Seconds(0.3f);
        Assert.True(shop.list.Node.ActiveSelf);
        Assert.Equal(0f, shop.list.ContentPosition);
        Assert.Equal(1f, shop.cg.Alpha);
        Assert.Equal(1f, shop.containerRT.Scale);
        Assert.Equal("Refresh Fish Variety", shop.BtnReload1Text!.Text);
        Assert.Equal("Paint", shop.BtnPaintText!.Text);
        Assert.Equal("Back", shop.BtnBackText!.Text);

        // The count runs towards a new total while the shop is open.
        DataManager.UserGold += 1000;
        // One frame adds one step: 1,234,567 + 100 = 1,234,667, still short of the new total of
        // 1,235,567.
        DataManager.UserGoldViewStep = 100;
        w.Host.Step();
        Assert.Equal("You have  <size=86>・ <color=#FBB700>1,234,667</color></size>", shop.userGoldText.Text);
    }

    [Fact]
    public void The_offers_show_name_and_price_and_disappear_after_the_fourth_decoration_and_the_tenth_tank()
    {
        using var w = new MainScreenWorld(Player(() =>
        {
            // Exactly the price of the ornament plus the price of the tank, so the balance must
            // end at 0.
            DataManager.UserGold = 1600 + 7000;
            DataManager.DecoMax = 3;
            // Eight tanks join the one that already exists, which makes nine and leaves room for a
            // single purchase.
            for (int i = 0; i < 8; i++) DataManager.AddTank(0, 0);
        }));
        var shop = Open(w);
        w.Seconds(0.3f);
        Assert.Equal("Gems", shop.decoBtnText!.Text);
        Assert.Equal("・  1600", shop.decoBtnPriceText!.Text);
        // The picture is that of the next ornament, DecoMax + 1 = 4.
        Assert.Same(shop.decoSprites[4], shop.decoImage!.Texture);
        Assert.Equal("・  7000", shop.tankBtnPriceText!.Text);
        Assert.True(shop.decoBtn!.Node.ActiveSelf && shop.tankBtn!.Node.ActiveSelf);

        w.Click(Rect(w, "shopDeco"));
        Assert.Same(shop.decoImage.Texture, w.Popup.thumbnail!.Texture);
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);
        Assert.False(shop.decoBtn.Node.ActiveSelf);
        // A bought ornament is also put on display in the current tank, not only unlocked.
        Assert.Equal(4, DataManager.deco);
        Assert.True(Shop.isActive); // the shop stays open after an item
        // The purchase brings up a second popup, which has to be closed before the tank offer can
        // be clicked.
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);

        w.Click(Rect(w, "shopTank"));
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);
        Assert.Equal(10, DataManager.tank_list.Count);
        Assert.False(shop.tankBtn.Node.ActiveSelf);
        Assert.Equal(0, DataManager.UserGold);
        // The button is hidden by now, so the handler is called directly to show that the limit of
        // ten holds without it.
        shop.OnClickAddTank();
        w.Host.Step();
        Assert.Equal(10, DataManager.tank_list.Count);
    }

    /// <summary>
    /// With no ad ready, the watch count picks the caption: 0 gives the preparing text and 10 the
    /// one for tomorrow. Both are dimmed and not clickable.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "Watch a video ad to get ・  <color=#FBB700>200</color>", 1f)]
    [InlineData(false, 0, "Preparing an ad.", 0.5f)]
    [InlineData(false, 10, "Come back tomorrow.", 0.5f)]
    public void The_reward_button_has_three_states_refreshed_while_open(bool ready, int watched, string label, float alpha)
    {
        using var w = new MainScreenWorld(Player());
        var shop = Open(w);
        DataManager.reward_watch_count = watched;
        // Replaces the check for a ready ad, so no ad service takes part.
        shop.RewardReady = () => ready;
        w.Seconds(1.6f); // the next refresh
        Assert.Equal(label, shop.rewardBtnText!.Text);
        Assert.Equal(alpha, shop.rewardBtnText.Alpha);
        Assert.Equal(ready, shop.rewardBtn!.Interactable);
        Assert.Equal(ready ? Rimbo.Engine.Rendering.Color.White : Shop.inactiveColor, shop.rewardCoinIcon!.Color);
        Assert.Equal(ready, shop.rewardTextCoinIcon!.Node.ActiveSelf);
    }

    [Fact]
    public void Buying_a_fish_fills_the_shown_tank_closes_the_shop_and_a_full_tank_says_so()
    {
        using var w = new MainScreenWorld(Player(() =>
        {
            DataManager.UserGold = 2000;
            // Two fish in tank 0 leave one free place, because a tank holds three.
            DataManager.AddPlayerFish("f1_011", MainScreenWorld.Start, 1f, 0);
            DataManager.AddPlayerFish("f2_011", MainScreenWorld.Start, 1f, 0);
        }));
        var shop = Open(w);
        w.Seconds(2.2f);
        var pick = shop.fishButtonList[2];
        w.Click(pick.GetComponent<UIRect>()!);
        Assert.Contains(">2000<", w.PopupText, StringComparison.Ordinal);
        Assert.Same(pick.Thumbnail, w.Popup.thumbnail!.Texture);
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);

        // The price of 2000 used up the whole balance.
        Assert.Equal(0, DataManager.UserGold);
        Assert.False(Shop.isActive);
        Assert.Equal(3, DataManager.player_fish_list.Count);
        var bought = DataManager.player_fish_list[2];
        // The button's id indexes the materials, whose name becomes the type id. The new fish goes
        // into tank 0 at scale 1.
        Assert.Equal((FishMaterials.materials[pick.id].Name, 0, 1f), (bought.fish_type_id, bought.tank_id, bought.body_scale));
        Assert.Equal(3, w.UI.tankManager!.Tanks[0].fishList.Count);
        w.WaitPopupShown();
        Assert.Equal("You got new fish.", w.PopupText);
        w.Click(w.Popup.btnOK!);

        Open(w);
        w.Seconds(0.3f);
        // The balance is 0 here too, yet the full tank is reported, and at once: capacity is
        // checked before the purchase question and the coins.
        w.Click(shop.fishButtonList[0].GetComponent<UIRect>()!);
        Assert.Equal("Current tank is over capacity.\nYou can't get additional fish.", w.PopupText);
        Assert.False(w.Popup.btnCancel!.Node.ActiveSelf);

        // Stored at once: a new run has the fish in its tank.
        w.Build(Player());
        Assert.Equal(bought.fish_type_id, DataManager.player_fish_list[2].fish_type_id);
        Assert.Equal(3, w.UI.tankManager!.Tanks[0].fishList.Count);
    }

    [Fact]
    public void A_fish_with_too_few_coins_asks_first_and_then_says_the_coins_do_not_reach()
    {
        // One coin less than the price of 2000.
        using var w = new MainScreenWorld(Player(() => DataManager.UserGold = 1999));
        var shop = Open(w);
        w.Seconds(2.2f);
        w.Click(shop.fishButtonList[0].GetComponent<UIRect>()!);
        Assert.StartsWith("\n\n\n\nDo you purchase this fish?", w.PopupText, StringComparison.Ordinal);
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);
        // The balance is checked only after OK, and the refusal takes the place of the question.
        Assert.StartsWith("Not enough coins.\n", w.PopupText, StringComparison.Ordinal);
        Assert.Contains("1,999", w.PopupText, StringComparison.Ordinal);
        Assert.Empty(DataManager.player_fish_list);
        Assert.Equal(1999, DataManager.UserGold);
        Assert.True(Shop.isActive);
    }

    [Fact]
    public void On_a_landscape_screen_the_page_and_the_offers_stand_side_by_side_and_still_work()
    {
        // Enough for the first ornament, which is bought further down in landscape.
        using var w = new MainScreenWorld(Player(() => DataManager.UserGold = 400));
        var shop = Open(w);
        w.Seconds(0.5f);
        var rows = shop.list!.Content.Node;
        Assert.Same(rows, shop.content!.Parent);

        // The device and the UI each keep a screen size, so both are changed, and the time after
        // that lets the layout switch.
        Rimbo.Engine.Platform.Device.SetHeadlessSize(960, 540);
        UIScreen.Size = new System.Numerics.Vector2(960, 540);
        w.Seconds(0.8f);
        Assert.False(UIManager.isPortrait);
        var wide = rows.Find("Landscape")!;
        Assert.True(wide.ActiveSelf);
        Assert.Same(wide, shop.content.Parent);
        Assert.Same(wide, shop.decoBtn!.Node.Parent);
        // World rects are valid only after a layout pass, and the nodes have just changed parents.
        w.Rig.Canvas.UpdateLayout();
        Assert.True(shop.decoBtn.GetComponent<UIRect>()!.WorldRect.Center.X > shop.content.GetComponent<UIRect>()!.WorldRect.Center.X);

        // The offers work from their new place, and one that is gone leaves no gap.
        w.Click(Rect(w, "shopDeco"));
        Assert.Same(shop.decoImage!.Texture, w.Popup.thumbnail!.Texture);
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);
        Assert.Equal(1, DataManager.DecoMax);

        Rimbo.Engine.Platform.Device.SetHeadlessSize(540, 960);
        UIScreen.Size = new System.Numerics.Vector2(540, 960);
        w.Seconds(0.8f);
        Assert.False(wide.ActiveSelf);
        // Turning back must restore the original order of the rows, not append the moved ones at
        // the end.
        Assert.Equal(new[] { "ButtonReward", "ButtonReload1", "FishList", "ButtonDeco", "ButtonTank" },
            rows.Children.Where(n => n != wide).Select(n => n.Name));
    }
}
