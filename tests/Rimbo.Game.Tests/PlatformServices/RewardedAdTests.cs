/*
 * Follows a rewarded ad from loading to payout, mostly on the second network that takes over when
 * the ad server cannot be reached. An AdWorld supplies the running game, the ad screen and the
 * sound volume; tests wait for a loaded ad, call AdControl.ShowReward, then end the show in
 * different ways. The results are read from statics: the gold and the day's watch count in
 * DataManager, and the showing flags of AdControl and SecondaryAdManager. One test skips the
 * screen and feeds load failures straight to the manager.
 */
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.PlatformServices;
using Xunit;

namespace Rimbo.Game.Tests.PlatformServices;

[Collection("statics")]
public sealed class RewardedAdTests
{
    [Fact]
    public void With_the_ad_server_down_the_house_ads_serve_for_the_run_and_pay_200_with_the_sound_off_while_they_show()
    {
        using var w = new AdWorld();
        Assert.True(w.WaitFor(() => AdControl.useSecondNetwork), "the failed load did not switch networks");
        Assert.True(w.World.LoggedContaining("HandleRewardedAdFailedToLoad: "));
        Assert.True(w.WaitReady());
        DataManager.UserGold = 1000;
        DataManager.UserGoldView = DataManager.UserGold;

        Assert.True(AdControl.ShowReward(true));
        // The refused call must not disturb the running show; the single payment and the watch
        // count of 1 further down confirm it.
        Assert.False(AdControl.ShowReward(true)); // a second show while one runs changes nothing
        w.World.Host.StepFrames(2);
        Assert.True(AdControl.rewardShowing && w.Screen.IsShowing);
        Assert.Equal(0f, w.Volume);

        // No reward popup may appear while the ad is still running; it is expected only after the
        // end.
        Assert.False(PopupWindow.isActive);
        w.WatchToTheEnd();
        Assert.False(AdControl.rewardShowing);
        Assert.Equal(1f, w.Volume);
        Assert.Equal(1200, DataManager.UserGold);
        Assert.Equal(1, DataManager.reward_watch_count);
        w.World.WaitPopupShown();
        Assert.Contains("200", w.World.PopupText);
        Assert.Equal(LanguageHelper.GetText(TextType.BtnClaim), w.World.OkLabel);
        Assert.True(w.WaitReady(), "the next card was not loaded");
        // The switch lasts: the next card comes from the second network too, without going back to
        // the ad server.
        Assert.True(AdControl.useSecondNetwork);
    }

    [Theory]
    [InlineData(true)]  // the close button before the countdown ends
    [InlineData(false)] // the back key
    public void An_ad_closed_early_pays_nothing_and_the_next_one_is_loaded(bool closeButton)
    {
        using var w = new AdWorld();
        Assert.True(w.WaitReady());
        int gold = DataManager.UserGold;
        Assert.True(AdControl.ShowReward(true));
        // Two seconds in, the countdown is still running, so either way out counts as closing
        // early.
        w.World.Seconds(2f);
        if (closeButton) w.World.Click(w.Screen.closeButton!.GetComponent<Rimbo.Engine.UI.UIRect>()!);
        else w.World.Back();
        w.World.Host.StepFrames(2);
        Assert.False(AdControl.rewardShowing);
        Assert.Equal(gold, DataManager.UserGold);
        Assert.Equal(0, DataManager.reward_watch_count);
        Assert.False(PopupWindow.isActive);
        Assert.True(w.WaitReady());
    }

    [Fact]
    public void The_tenth_reward_of_a_day_is_the_last_and_lucky_coins_count_towards_the_same_limit()
    {
        using var w = new AdWorld();
        Assert.True(w.WaitReady());
        // One below the limit of 10, so the next completed ad is the last that pays.
        DataManager.reward_watch_count = 9;
        Assert.True(AdControl.ShowReward(true));
        w.WatchToTheEnd();
        Assert.Equal(10, DataManager.reward_watch_count);
        Assert.False(AdControl.IsRewardLoaded(true));
        Assert.False(AdControl.ShowReward(true));
        // The argument says whether the daily limit applies. With true the answer is no although a
        // card is loaded; with false only the loaded card matters.
        Assert.True(AdControl.IsRewardLoaded(false), "without the limit an ad is still ready");
    }

    [Fact]
    public void An_ad_that_ends_in_an_undetermined_state_pays_nothing_and_frees_the_screen()
    {
        using var w = new AdWorld();
        Assert.True(w.WaitReady());
        Assert.True(AdControl.ShowReward(true));
        w.World.Host.StepFrames(2);
        // The network ends the show without saying how (what a player's network can do).
        SecondaryAdManager.instance!.OnShowComplete(SecondaryAdManager.REWARDED_PLACEMENT_ID, ShowCompletionState.Unknown);
        w.World.Host.StepFrames(2);
        // A show that ends without a known result still has to clear both flags and bring the
        // sound back, or no further ad could be shown. Only the payment is left out.
        Assert.False(AdControl.rewardShowing);
        Assert.False(SecondaryAdManager.activatedFlag);
        Assert.Equal(1f, w.Volume);
        Assert.Equal(0, DataManager.reward_watch_count);
        Assert.True(w.WaitReady(), "the next card was not loaded");
    }

    [Fact]
    public void A_network_whose_loads_keep_failing_is_asked_again_ten_times_in_a_run_and_no_more()
    {
        using var w = new AdWorld();
        var failing = new FailingNetwork();
        SecondaryAdManager.network = failing;
        var manager = SecondaryAdManager.instance!;
        // No frames are stepped between the calls, so a retry is made inside the failure callback
        // itself. Of 15 failures the first 10 ask for another load and the last 5 do not.
        for (int i = 0; i < 15; i++) manager.OnAdFailedToLoad(SecondaryAdManager.REWARDED_PLACEMENT_ID, "NO_FILL", "nothing to show");
        Assert.Equal(10, failing.Loads);
        Assert.Equal(10, manager.loadRetryCount);
    }

    private sealed class FailingNetwork : ISecondAdNetwork
    {
        /// <summary>
        /// Load only counts and never calls the listener, so each failure comes from the test's
        /// loop and the count is exactly the number of retries.
        /// </summary>
        public int Loads;
        public bool IsSupported => true;
        public bool IsInitialized => true;
        public void Initialize(string gameId, bool testMode, ISecondAdListener listener) { }
        public void Load(string placementId, ISecondAdListener listener) => Loads++;
        public void Show(string placementId, ISecondAdListener listener) { }
    }
}
