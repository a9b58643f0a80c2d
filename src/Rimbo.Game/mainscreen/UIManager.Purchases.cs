using System.Globalization;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.MainScreen;

/// <summary>The purchase popups: the fish confirmation, not enough coins, and the decoration and tank purchases.</summary>
public partial class UIManager
{
    /// <summary>
    /// Asks whether to buy a fish for <paramref name="price"/> coins, with its picture at
    /// (0, <paramref name="posY"/>); the button that closed the popup goes to <paramref name="callback"/>.
    /// Coins are not checked here: the caller checks them after "Yes".
    /// </summary>
    public void ShowPurchaseConfirmPopup(int price, Action<CLOSE_TYPE>? callback, Texture? thumbSprite, float posY)
    {
        var popup = PopupWindow.instance;
        if (popup is null) return;
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnYes), LanguageHelper.GetText(TextType.BtnNo), "");
        popup.Show(0f, null, ct => callback?.Invoke(ct), true, false, PopupWindow.StandardHeight);
        popup.SetText(LanguageHelper.GetText(TextType.ShopPurchaseConfirm, Digits(price)));
        popup.SetThumbnail(thumbSprite, 0f, posY, 280f, 280f);
    }

    /// <summary>Says the coins do not reach, with the player's coins; offers a rewarded ad when one is ready today.</summary>
    public void ShowNotEnoughGold()
    {
        var popup = PopupWindow.instance;
        if (popup is null) return;
        string text = LanguageHelper.GetText(TextType.ShopNotEnoughGold) + "\n"
            + LanguageHelper.GetText(TextType.StatusUserGold, DataManager.UserGold);
        bool reward = RewardReady();
        if (reward) text += "\n\n\n";
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnClose), "", LanguageHelper.GetText(TextType.ButtonWatchAd));
        popup.Show(0f, null, ct =>
        {
            if (ct != CLOSE_TYPE.REWARD) return;
            DataManager.UserGoldView = DataManager.UserGold;
            AdControl.ShowReward(true);
            AnalyticsManager.instance?.Log("ClickRewardAdNotEnough");
        }, false, reward, PopupWindow.StandardHeight);
        popup.SetText(text);
    }

    /// <summary>Buys the next decoration after a confirmation; it goes into the shown tank. <paramref name="callback"/> runs after a purchase.</summary>
    public void ShowDecoConfirmPopup(Action? callback, Texture? thumbSprite) =>
        ShowItemConfirm(DataManager.GetDecoPrice(), thumbSprite, 280f, 200f, () =>
        {
            DataManager.DecoMax += 1;
            DataManager.deco = DataManager.DecoMax;
            (tankManager ?? TankManager.instance)?.UpdateDeco();
            ShowMessage(LanguageHelper.GetText(TextType.ShopPurchasedItem), 0.3f, PopupWindow.StandardHeight);
            callback?.Invoke();
            AnalyticsManager.instance?.Log("DecoPurchased");
        });

    /// <summary>Buys one more tank after a confirmation; it is added after the others. <paramref name="callback"/> runs after a purchase.</summary>
    public void ShowTankConfirmPopup(Action? callback, Texture? thumbSprite)
    {
        if (DataManager.tank_list.Count >= DataManager.TANK_NUM) return;
        ShowItemConfirm(DataManager.GetTankPrice(), thumbSprite, 220f, 220f, () =>
        {
            DataManager.AddTank(0, 0);
            (tankManager ?? TankManager.instance)?.AddTank();
            ShowMessage(LanguageHelper.GetText(TextType.ShopPurchasedItem) + LanguageHelper.GetText(TextType.ShopTankPurchased),
                0.3f, PopupWindow.StandardHeight);
            callback?.Invoke();
            AnalyticsManager.instance?.Log("TankPurchased");
        });
    }

    /// <summary>
    /// An item purchase: too few coins shows the not-enough popup at once; otherwise a confirmation,
    /// and on "Yes" the price fixed when it was offered is paid and <paramref name="deliver"/> runs.
    /// </summary>
    private void ShowItemConfirm(int price, Texture? thumbSprite, float w, float h, Action deliver)
    {
        if (DataManager.UserGold < price) { ShowNotEnoughGold(); return; }
        var popup = PopupWindow.instance;
        if (popup is null) return;
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnYes), LanguageHelper.GetText(TextType.BtnNo), "");
        popup.Show(0f, null, ct =>
        {
            if (ct != CLOSE_TYPE.OK) return;
            // Nothing spends coins while the popup is open; should anything have, nothing is bought.
            if (DataManager.UserGold < price) { ShowNotEnoughGold(); return; }
            DataManager.UserGold -= price;
            deliver();
        }, true, false, PopupWindow.StandardHeight);
        popup.SetText(LanguageHelper.GetText(TextType.ShopItemConfirm, Digits(price)));
        popup.SetThumbnail(thumbSprite, 0f, 0f, w, h);
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
