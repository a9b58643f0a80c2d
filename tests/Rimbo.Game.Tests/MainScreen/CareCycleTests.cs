/*
 * Plays the daily care loop of the main screen in a MainScreenWorld: cleaning and feeding prompts,
 * the tutorial that leads through them, lucky coins, automatic feeding and growth reports. Stage
 * prepares the player's data; a test then moves time on with Seconds or Step, taps, clicks or
 * calls UIManager, and reads labels, flags and gold. DataManager and UIManager keep static state
 * from one step to the next, so the order of changes within a test is part of what it checks. A
 * few tests near the end call the calculations for days, sizes and fish counts directly.
 */
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

[Collection("statics")]
public sealed class CareCycleTests
{
    /// <summary>
    /// A screen point over the water; a tap here reaches the tank and not a button.
    /// </summary>
    private static readonly Vector2 Water = new(270, 520);

    /// <summary>
    /// Returns the set-up instead of running it, so that the world can run it when it is ready. The
    /// player gets one fish in tank 0, and more runs last so that it can overwrite what was set
    /// before.
    /// </summary>
    private static Action Stage(TUTORIL_STATUS s, Action? more = null) => () =>
    {
        DataManager.tutorial_status = s;
        DataManager.AddPlayerFish("f1_011", DateTime.Now.Date, 1f, 0);
        DataManager.SavePlayerFishList();
        more?.Invoke();
    };

    private static DateTime Now => TimeServer.currentDate;

    /// <summary>
    /// Cleanness falls from 100 to 0 in seven days and is rounded up: 3.5 days give 50, while 3.49
    /// days give 50.14 and so 51. After seven days it stays at 0. The prompt appears at 50 or less.
    /// </summary>
    [Theory]
    [InlineData(3.5, 50, true)]
    [InlineData(3.49, 51, false)]
    [InlineData(0, 100, false)]
    [InlineData(7, 0, true)]
    [InlineData(9, 0, true)]
    public void Cleanness_and_the_cleaning_prompt(double days, int cleanness, bool prompt)
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P1_CLEAN_UP, () =>
        {
            // A full fish keeps the feeding prompt out of the way, so promptStatus reflects the
            // cleaning alone.
            DataManager.satiety_rate = 100;
            DataManager.cleanup_date = DeviceClock.Now.AddDays(-days);
        }));
        w.Seconds(1f);
        Assert.Equal(cleanness + "%", w.UI.status4!.Text);
        Assert.Equal(prompt, w.UI.showCleanupPrompt);
        Assert.Equal(prompt ? 1 : 0, UIManager.promptStatus);
        Assert.Equal(prompt, w.UI.handClean!.Node.ActiveSelf);
        if (prompt) Assert.Equal("Your fish tank water is dirty.\nTap the clean up button.", w.UI.promptText!.Text);
    }

    /// <summary>
    /// The prompt is raised at 50 or less but taken down at 100, not at 51. So 3.6 days (49%) raise
    /// it, 1 day (86%) leaves it up, and 0 days clear it.
    /// </summary>
    [Fact]
    public void A_raised_cleaning_prompt_stays_between_51_and_99_and_clears_at_100()
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P3_END, () => DataManager.satiety_rate = 100));
        DataManager.cleanup_date = Now.AddDays(-3.6);
        w.Seconds(1f);
        Assert.True(w.UI.showCleanupPrompt);
        DataManager.cleanup_date = Now.AddDays(-1);
        w.Seconds(1f);
        Assert.True(w.UI.showCleanupPrompt);
        Assert.Equal(1, UIManager.promptStatus);
        DataManager.cleanup_date = Now;
        w.Seconds(1.5f);
        Assert.False(w.UI.showCleanupPrompt);
        Assert.Equal(0, UIManager.promptStatus);
        Assert.False(w.UI.promptText!.Node.ActiveSelf);
    }

    /// <summary>
    /// The value 80 comes twice with opposite results: after 40 the prompt is up and stays up,
    /// after 100 it is down and stays down. The satiety alone does not tell the state;
    /// showFeedPrompt carries it.
    /// </summary>
    [Fact]
    public void Satiety_between_51_and_99_keeps_the_last_feeding_prompt_state()
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P3_END, () => DataManager.cleanup_date = DateTime.Now));
        DataManager.satiety_rate = 40;
        w.Seconds(1f);
        // promptStatus is 0 for no prompt, 1 for cleaning and 2 for feeding.
        Assert.Equal(2, UIManager.promptStatus);
        DataManager.satiety_rate = 80;
        w.Seconds(1f);
        Assert.True(w.UI.showFeedPrompt);
        DataManager.satiety_rate = 100;
        w.Seconds(1f);
        Assert.False(w.UI.showFeedPrompt);
        DataManager.satiety_rate = 80;
        w.Seconds(1f);
        Assert.False(w.UI.showFeedPrompt);
        Assert.Equal(0, UIManager.promptStatus);
    }

    /// <summary>
    /// Two conditions must hold: the tutorial has reached the feeding stage, and the tap is shorter
    /// than a second. A hold of 1.1 s drops nothing even after the tutorial.
    /// </summary>
    [Theory]
    [InlineData(TUTORIL_STATUS.P1_CLEAN_UP, 0f, 0)]
    [InlineData(TUTORIL_STATUS.P2_FEED, 0f, 1)]
    [InlineData(TUTORIL_STATUS.P3_END, 0.5f, 1)]
    [InlineData(TUTORIL_STATUS.P3_END, 1.1f, 0)]
    public void Taps_on_the_water_drop_food_from_the_feeding_stage_when_shorter_than_a_second(TUTORIL_STATUS stage, float held, int pellets)
    {
        using var w = new MainScreenWorld(Stage(stage));
        w.Seconds(0.5f);
        w.Tap(Water, held);
        Assert.Equal(pellets, w.FoodCount);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    [InlineData(960, 540)]
    [InlineData(1024, 768)]
    public void The_tutorial_hand_keeps_its_menu_shown_and_sits_beside_its_button_hiding_no_caption(int width, int height)
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P1_CLEAN_UP, () => DataManager.satiety_rate = 100), width, height);
        w.Seconds(1f);
        var hand = w.UI.handClean!;
        Assert.True(hand.Node.ActiveSelf);
        // A tap on the water starts the menu's 10 s count; 15 s later the hand and its button are still there.
        w.Tap(new Vector2(width * 0.5f, height * 0.55f));
        w.Seconds(15f);
        Assert.True(w.UI.menuPanel!.ActiveSelf, "the menu hid under the tutorial hand");
        Assert.True(hand.Node.ActiveInHierarchy);
        Assert.Equal(1f, w.UI.menuPanel.GetComponent<Rimbo.Engine.UI.CanvasGroup>()!.Alpha);

        // The layout is brought up to date first, because the rectangles read below depend on it.
        w.Rig.Canvas.UpdateLayout();
        var handRect = hand.GetComponent<Rimbo.Engine.UI.UIRect>()!.WorldRect;
        var cleanup = w.Rig.Buttons["cleanup"];
        var icon = cleanup.Node.Find("icon")!.GetComponent<Rimbo.Engine.UI.UIRect>()!.WorldRect;
        var canvas = w.Rig.Canvas.GetComponent<Rimbo.Engine.UI.UIRect>()!.WorldRect;
        // The fingertip touches the icon; the hand stays inside the window.
        Assert.True(Overlap(handRect, icon), $"hand {handRect} is not at the icon {icon}");
        Assert.True(handRect.X >= canvas.X && handRect.XMax <= canvas.XMax && handRect.Y >= canvas.Y && handRect.YMax <= canvas.YMax,
            $"hand {handRect} is cut off by the window {canvas}");
        // The hand may cover part of an icon but must leave the words readable, those of its own
        // button included.
        foreach (var name in new[] { "cleanup", "shop", "clock", "options", "share" })
        {
            var caption = w.Rig.Buttons[name].Node.Find("Text")!.GetComponent<Rimbo.Engine.UI.UIRect>()!.WorldRect;
            Assert.False(Overlap(handRect, caption), $"the hand covers the {name} caption");
        }

        // The button the prompt asks for works at the first click, and drops no food.
        w.Click(cleanup.GetComponent<Rimbo.Engine.UI.UIRect>()!);
        Assert.False(hand.Node.ActiveSelf);
        w.WaitPopupShown();
        Assert.Equal(0, w.FoodCount);
        w.Click(w.Popup.btnOK!);
        // With the hand gone the menu hides again after its 10 s.
        w.Seconds(11f);
        Assert.False(w.UI.menuPanel.ActiveSelf);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that share just an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rimbo.Engine.Rendering.Rect a, Rimbo.Engine.Rendering.Rect b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_new_players_care_day_cleaning_then_feeding_ends_the_tutorial()
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P1_CLEAN_UP));
        w.Seconds(1f);
        Assert.Equal(1, UIManager.promptStatus);
        Assert.True(w.UI.handClean!.Node.ActiveSelf);
        // Both values are at 50%, yet the cleaning prompt comes first; feeding gets its turn once
        // the stage has moved on to P2_FEED.
        Assert.Equal("50%", w.UI.status4!.Text);
        Assert.Equal("50%", w.UI.status5!.Text);

        int gold = DataManager.UserGold;
        float clicked = w.Now;
        w.UI.OnClickCleanup();
        Assert.False(w.UI.handClean.Node.ActiveSelf);
        w.WaitPopupShown();
        Assert.InRange(w.Now - clicked, 2.95f, 3.1f); // 2.7 s delay, 0.3 s fade
        Assert.Contains("Daily cleaning reward", w.PopupText);
        Assert.Equal("Claim", w.OkLabel);
        Assert.True(w.Popup.coinIcon!.Node.ActiveSelf);
        w.Click(w.Popup.btnOK!);
        Assert.Equal(gold + 300, DataManager.UserGold);
        Assert.Equal(TUTORIL_STATUS.P2_FEED, DataManager.tutorial_status);

        // The same day again: no reward, "Close".
        w.UI.OnClickCleanup();
        w.WaitPopupShown();
        Assert.DoesNotContain("reward", w.PopupText);
        Assert.Equal("Close", w.OkLabel);
        w.Popup.OnClickOK();
        Assert.Equal(gold + 300, DataManager.UserGold);

        // Feeding: the prompt, then the bonus when satiety reaches 100.
        w.Seconds(1.5f);
        Assert.Equal(2, UIManager.promptStatus);
        Assert.True(w.UI.handFeed!.Node.ActiveSelf);
        // Satiety is set by hand and the bonus is called directly, so the test need not wait for
        // the fish to eat. Cleaning and feeding pay 300 each, hence the 600 below.
        DataManager.satiety_rate = 100;
        w.UI.ShowFeedBonus();
        w.WaitPopupShown();
        Assert.StartsWith("Your fish is full.", w.PopupText);
        w.Click(w.Popup.btnOK!);
        Assert.Equal(gold + 600, DataManager.UserGold);
        Assert.Equal(TUTORIL_STATUS.P3_END, DataManager.tutorial_status);

        // Once a day only.
        w.UI.ShowFeedBonus();
        Assert.False(PopupWindow.isActive);
    }

    /// <summary>
    /// The wording depends on the number of fish: the one from Stage and the one added here make it
    /// plural.
    /// </summary>
    [Fact]
    public void Two_fish_are_full_together()
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P3_END, () => DataManager.AddPlayerFish("f2_033", DateTime.Now.Date, 1f, 0)));
        w.UI.ShowFeedBonus();
        w.WaitPopupShown();
        Assert.StartsWith("Your fish are full.", w.PopupText);
    }

    [Fact]
    public void Lucky_coins_wait_twice_as_long_each_time_and_stop_at_the_daily_limit()
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P3_END));
        // With four coins counted the wait is 30 x 2^4 = 480 s, so 479 s are too few and 480.1 s
        // are enough.
        DataManager.reward_watch_count = 4;
        w.UI.WaitAndSpawnCoin(0);
        w.Seconds(479f);
        Assert.Empty(w.Scene.FindObjectsOfType<CoinObj>());
        w.Seconds(1.1f);
        var coin = Assert.Single(w.Scene.FindObjectsOfType<CoinObj>());

        // Touching it pays 200 and schedules the next one.
        w.Seconds(2f);
        int gold = DataManager.UserGold;
        // Taps are given in screen pixels, so the coin's world position goes through the camera
        // first.
        var sp = w.UI.mainCamera!.WorldToScreenPoint(coin.Node.Position);
        w.Tap(new Vector2(sp.X, sp.Y));
        Assert.Equal(gold + 200, DataManager.UserGold);
        Assert.Equal(5, DataManager.reward_watch_count);
        // The next coin is a pending Invoke of SpawnCoin; once the count is at RewardMaxCount,
        // WaitAndSpawnCoin leaves no such call pending.
        Assert.True(w.UI.IsInvoking(nameof(UIManager.SpawnCoin)));

        DataManager.reward_watch_count = DataManager.RewardMaxCount;
        w.UI.WaitAndSpawnCoin(0);
        Assert.False(w.UI.IsInvoking(nameof(UIManager.SpawnCoin)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void Lucky_coins_start_over_the_windows_width_as_a_capped_phone_screen_has_it_and_in_sight(int width, int height)
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P3_END), width, height);
        w.UI.ShowStatus();
        w.Seconds(0.5f);
        w.Rig.Canvas.UpdateLayout();
        var status = w.UI.statusRT!.WorldRect;
        float scale = w.Rig.Canvas.Scale;
        // The side margins scale with the shorter side of the window, measured against 1080. In a
        // 540 x 960 window k is 0.5, so coins start between 80 and 380 pixels, with one pixel of
        // tolerance.
        float k = Math.Min(width, height) / 1080f;
        var xs = new List<float>();
        // The start position varies from coin to coin, so many are sampled. Each is destroyed and
        // a frame stepped before the next one, or Assert.Single would find two.
        for (int i = 0; i < 150; i++)
        {
            w.UI.SpawnCoin();
            w.Host.Step();
            var coin = Assert.Single(w.Scene.FindObjectsOfType<CoinObj>());
            var p = w.UI.mainCamera!.WorldToScreenPoint(coin.Node.Position);
            xs.Add(p.X);
            Assert.InRange(p.X, 160f * k - 1f, width - 320f * k + 1f);
            Assert.InRange(p.Y, 0f, height);
            // Born in sight, below the status panel (pixels from the bottom; the panel hangs from the top).
            Assert.True(p.Y < status.Y * scale, $"a coin starts behind the status panel ({p.Y} >= {status.Y * scale})");
            w.Scene.Destroy(coin.Node);
            w.Host.Step();
        }
        // Spread over the range, not bunched in one strip.
        Assert.True(xs.Max() - xs.Min() > 0.8f * (width - 480f * k), $"coins fall over {xs.Min()}..{xs.Max()} only");
    }

    [Fact]
    public void A_missed_coin_comes_again_30_seconds_after_it_left_without_raising_the_count()
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P3_END));
        UIManager.foodDisappearY = 5f; // the coin leaves soon after it appears
        w.UI.SpawnCoin();
        w.Seconds(0.2f);
        Assert.Single(w.Scene.FindObjectsOfType<CoinObj>());
        Assert.True(w.Host.StepUntil(() => w.Scene.FindObjectsOfType<CoinObj>().Count == 0, 3000));
        float gone = w.Now;
        int count = DataManager.reward_watch_count;
        // Put back before the next coin comes, or that one would leave early too. The unchanged
        // count below means that a missed coin does not lengthen later waits.
        UIManager.foodDisappearY = -50f;
        Assert.True(w.Host.StepUntil(() => w.Scene.FindObjectsOfType<CoinObj>().Count == 1, 2000));
        Assert.InRange(w.Now - gone, 29.9f, 30.1f);
        Assert.Equal(count, DataManager.reward_watch_count);
    }

    [Fact]
    public void A_coin_due_while_a_popup_is_open_waits_ten_seconds()
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P3_END));
        // SpawnCoin makes no coin while this popup is open but puts itself off by ten seconds; the
        // test does not call it again.
        w.UI.ShowMessage("busy", 0f, 676f);
        w.UI.SpawnCoin();
        Assert.Empty(w.Scene.FindObjectsOfType<CoinObj>());
        w.Popup.OnClickOK();
        w.Seconds(10.1f);
        Assert.Single(w.Scene.FindObjectsOfType<CoinObj>());
    }

    [Fact]
    public void Automatic_feeding_drops_at_10_20_40_50_60_70_90_seconds_after_the_first()
    {
        // The world is not started here, so that t0 can be taken right after the test's own call
        // to Init.
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P3_END, () => DataManager.AutoFeed = 2), start: false);
        w.UI.Init();
        float t0 = w.Now, last = 0;
        var drops = new List<float>();
        // This is 102 s at 30 frames per second, enough for the last drop at 10 + 90 = 100 s. A
        // change of prevTime is taken as a drop, and its new value as the time of that drop.
        for (int i = 0; i < 30 * 102; i++)
        {
            w.Host.Step();
            if (w.UI.prevTime != last) drops.Add((last = w.UI.prevTime) - t0);
        }
        Assert.Equal(10f, drops[0], 0.1f);
        // Times are measured from the first drop, which came 10 s after Init; that drop itself
        // would be 0 and is skipped.
        Assert.Equal(new[] { 10f, 20f, 40f, 50f, 60f, 70f, 90f }, drops.Skip(1).Select(d => MathF.Round(d - drops[0])).ToArray());
    }

    /// <summary>
    /// A rise of 450 over 45 frames is about 10 a frame: near 200 after 20 frames, well within the
    /// bounds, and complete after 50.
    /// </summary>
    [Fact]
    public void The_shown_coin_count_runs_to_the_new_value_in_45_frames()
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P3_END));
        int start = DataManager.UserGold;
        DataManager.UserGold = start + 450;
        w.Host.StepFrames(20);
        Assert.InRange(DataManager.UserGoldView, start + 100, start + 350);
        w.Host.StepFrames(30);
        Assert.Equal(start + 450, DataManager.UserGoldView);
        Assert.Equal((start + 450).ToString(System.Globalization.CultureInfo.InvariantCulture), w.UI.status1!.Text);
    }

    /// <summary>
    /// The open shop holds the report back, and closing it lets the popup come. The growth is shown
    /// with one decimal, so 1.46 becomes 1.5.
    /// </summary>
    [Fact]
    public void A_growth_report_waits_for_a_free_screen_and_offers_no_reward_without_an_ad()
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P3_END));
        w.UI.OnClickShop(false);
        GameLinks.ReportGrowth!(1.46f);
        w.Seconds(1f);
        Assert.False(PopupWindow.isActive);
        w.UI.OnClickShopClose(false);
        w.WaitPopupShown();
        Assert.Equal("Your fish grew 1.5mm.", w.PopupText);
        Assert.False(w.Popup.btnReward!.Node.ActiveSelf);
        Assert.Equal("OK", w.OkLabel);
    }

    /// <summary>
    /// Days are counted by calendar date, starting at 1. Seen from 9:00, 0.3 days ago is 01:48 on
    /// the same date and gives 1, while 0.5 days ago is already the previous date and gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0.3, 1)]
    [InlineData(0.5, 2)] // 21:00 the evening before
    [InlineData(1, 2)]
    [InlineData(30, 31)]
    public void Day_count(double daysAgo, int day)
    {
        var now = new DateTime(2025, 6, 10, 9, 0, 0);
        Assert.Equal(day, UIManager.DayCount(now.AddDays(-daysAgo), now));
    }

    /// <summary>
    /// Both sizes are cut to whole millimetres before they are compared: 50.2 and 50.9 both become
    /// 50 and show as one size, while 63.7 becomes 63 and makes a range.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, "50mm")]
    [InlineData(50.2f, 50.9f, "50mm")]
    [InlineData(50f, 63.7f, "50~63mm")]
    public void Size_text(float min, float max, string text) => Assert.Equal(text, UIManager.SizeText(min, max));

    [Fact]
    public void Fish_counts_per_tank_ignore_fish_of_tanks_that_do_not_exist()
    {
        using var w = new MainScreenWorld(Stage(TUTORIL_STATUS.P3_END), start: false);
        DataManager.AddTank(0, 0);
        // Tank 0 holds the fish from Stage and tank 1 gets two. The fish in tank 7 is counted
        // nowhere, as the list has just two tanks.
        DataManager.AddPlayerFish("f1_021", DateTime.Now, 1f, 1);
        DataManager.AddPlayerFish("f1_021", DateTime.Now, 1f, 1);
        DataManager.AddPlayerFish("f1_021", DateTime.Now, 1f, 7);
        DataManager.CulcAllTankDensity();
        Assert.Equal(new[] { 1, 2 }, DataManager.tank_list.Select(t => t.fishCount).ToArray());
    }
}
