using Rimbo.Game.Core;

namespace Rimbo.Game.MainScreen;

/// <summary>The reward popup after a rewarded ad.</summary>
public partial class UIManager
{
    /// <summary>Coins one rewarded ad pays.</summary>
    public const int AdReward = 200;

    /// <summary>
    /// Pays the ad's 200 coins and says so. The amount shown is the difference from the counter's
    /// shown value, which the caller set to the coins before the ad; Claim only closes the popup,
    /// and the counter catches up once no popup and no ad shows.
    /// </summary>
    public void ShowRewardEarnedPopup()
    {
        DataManager.UserGold += AdReward;
        long shown = DataManager.UserGold - (long)Math.Truncate(DataManager.UserGoldView);
        var popup = PopupWindow.instance;
        if (popup is null) return;
        popup.Show(0f, null, static _ => { }, false, false, PopupWindow.StandardHeight);
        popup.SetText(LanguageHelper.GetText(TextType.MessageRewardEarned, shown));
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnClaim), "", "");
    }
}
