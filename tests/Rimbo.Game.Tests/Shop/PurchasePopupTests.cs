/*
 * Covers the shop's popups on a running main screen: confirming a purchase, being short of coins,
 * and what a purchase changes. Tests open a popup through the screen's UI object, check its text,
 * buttons and picture, wait until it is shown, then click or go back. The effects are read from
 * DataManager, whose gold most tests set through the callback given to MainScreenWorld.
 */
using Rimbo.Engine.Rendering;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Tests.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.ShopScreen;

[Collection("statics")]
public sealed class PurchasePopupTests
{
    /// <summary>
    /// One shared texture, so Assert.Same can check that the popup shows the very object it was
    /// given.
    /// </summary>
    private static readonly Texture Picture = new(new Image(4, 4), "picture");

    [Fact]
    public void The_fish_confirmation_shows_price_and_picture_and_passes_the_choice_on()
    {
        using var w = new MainScreenWorld();
        var choices = new List<CLOSE_TYPE>();
        // The popup only reports how it was closed; with the fish, the purchase itself is up to
        // the callback.
        w.UI.ShowPurchaseConfirmPopup(2100, choices.Add, Picture, 12f);
        Assert.Equal("\n\n\n\nDo you purchase this fish?\n<size=86>・ <color=#FBB700>2100</color></size>", w.PopupText);
        Assert.Equal("Yes", w.OkLabel);
        Assert.True(w.Popup.btnCancel!.Node.ActiveSelf);
        Assert.Same(Picture, w.Popup.thumbnail!.Texture);
        Assert.Equal(new System.Numerics.Vector2(0, 12f), w.Popup.thumbnail.RectTransform.AnchoredPosition);
        w.WaitPopupShown();
        // The back key counts as declining, and the callback runs exactly once.
        w.Back();
        Assert.Equal([CLOSE_TYPE.CANCEL], choices);
    }

    [Theory]
    [InlineData(false, "Not enough coins.\nYou have  <size=86>・ <color=#FBB700>1,234</color></size>")]
    [InlineData(true, "Not enough coins.\nYou have  <size=86>・ <color=#FBB700>1,234</color></size>\n\n\n")]
    public void Not_enough_coins_offers_the_ad_only_when_one_is_ready(bool ready, string text)
    {
        using var w = new MainScreenWorld(() => DataManager.UserGold = 1234);
        // Readiness is asked through a replaceable delegate, so the test needs no ad network. When
        // it says true, the reward button appears and the text gains three line breaks.
        w.UI.RewardReady = () => ready;
        w.UI.ShowNotEnoughGold();
        Assert.Equal(text, w.PopupText);
        Assert.Equal("Close", w.OkLabel);
        Assert.Equal(ready, w.Popup.btnReward!.Node.ActiveSelf);
        Assert.False(w.Popup.btnCancel!.Node.ActiveSelf);
        w.WaitPopupShown();
        w.Click(ready ? w.Popup.btnReward : w.Popup.btnOK!);
        Assert.False(PopupWindow.isActive);
        Assert.Equal(1234, DataManager.UserGold);
    }

    [Fact]
    public void Items_with_too_few_coins_show_the_not_enough_popup_at_once()
    {
        // One coin below the decoration's price of 400, and far below a tank's 3000. The
        // confirmation is skipped altogether, and the null callbacks are never needed.
        using var w = new MainScreenWorld(() => DataManager.UserGold = 399);
        w.UI.ShowDecoConfirmPopup(null, Picture);
        Assert.StartsWith("Not enough coins.", w.PopupText);
        w.WaitPopupShown();
        // The first popup is closed before the second is opened, so the text read next belongs to
        // the tank.
        w.Back();
        w.UI.ShowTankConfirmPopup(null, Picture);
        Assert.StartsWith("Not enough coins.", w.PopupText);
        Assert.Equal(0, DataManager.DecoMax);
        Assert.Single(DataManager.tank_list);
    }

    [Fact]
    public void A_decoration_bought_with_exactly_enough_coins_leaves_none_and_stands_in_the_shown_tank()
    {
        using var w = new MainScreenWorld(() => DataManager.UserGold = 400);
        int called = 0;
        w.UI.ShowDecoConfirmPopup(() => called++, Picture);
        Assert.Equal("\n\n\nDo you purchase this item?\n<size=86>・ <color=#FBB700>400</color></size>", w.PopupText);
        Assert.Equal(new System.Numerics.Vector2(280, 200), w.Popup.thumbnail!.RectTransform.SizeDelta);
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);
        // The price may use up the whole balance: 400 - 400 = 0 is accepted, while 399 in the test
        // above is not.
        Assert.Equal(0, DataManager.UserGold);
        Assert.Equal(1, DataManager.DecoMax);
        Assert.Equal(1, DataManager.deco);
        Assert.Equal(1, called);
        // A second popup follows the confirmation, so the wait is repeated before its text is
        // read.
        w.WaitPopupShown();
        Assert.Equal("You got a new item.\nYou can select the item in the options.", w.PopupText);

        // Stored: a new run reads the same.
        w.Build();
        // The decoration is stored with its tank, the first in the list, as well as in the count
        // of owned ones.
        Assert.Equal((0, 1, 1), (DataManager.UserGold, DataManager.DecoMax, DataManager.tank_list[0].deco));
    }

    [Fact]
    public void Declining_an_item_changes_nothing()
    {
        // 5000 would cover the tank's 3000, so only the player's refusal can be what stops the
        // purchase.
        using var w = new MainScreenWorld(() => DataManager.UserGold = 5000);
        int called = 0;
        w.UI.ShowTankConfirmPopup(() => called++, Picture);
        w.WaitPopupShown();
        w.Click(w.Popup.btnCancel!);
        Assert.Equal((5000, 1, 0), (DataManager.UserGold, DataManager.tank_list.Count, called));
    }

    [Fact]
    public void A_bought_tank_comes_after_the_others_and_the_next_one_costs_more()
    {
        using var w = new MainScreenWorld(() => DataManager.UserGold = 10000);
        w.UI.ShowTankConfirmPopup(null, Picture);
        Assert.Contains(">3000<", w.PopupText, StringComparison.Ordinal);
        Assert.Equal(new System.Numerics.Vector2(220, 220), w.Popup.thumbnail!.RectTransform.SizeDelta);
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);
        // 10000 - 3000 = 7000. The price grows with the purchase, so the next tank costs 3500.
        Assert.Equal(7000, DataManager.UserGold);
        Assert.Equal(2, DataManager.tank_list.Count);
        Assert.Equal((0, 0), (DataManager.tank_list[1].bg_type, DataManager.tank_list[1].deco));
        // The tank has to reach the running scene as well as the stored list, and the right button
        // turns on because there is now a tank to move to.
        Assert.Equal(2, w.UI.tankManager!.Tanks.Count);
        Assert.True(w.Rig.Buttons["right"].Node.ActiveSelf);
        Assert.Equal(3500, DataManager.GetTankPrice());
        w.WaitPopupShown();
        Assert.Equal(LanguageHelper.GetText(TextType.ShopPurchasedItem) + LanguageHelper.GetText(TextType.ShopTankPurchased), w.PopupText);
    }
}
