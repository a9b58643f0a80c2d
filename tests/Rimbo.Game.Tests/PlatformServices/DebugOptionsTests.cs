/*
 * Runs the commands of the development panel and checks what they do to the player's data, the
 * clock, the popups and the log. Most tests build a main screen with DevWorld, which registers the
 * options, and call a command by its caption through Run. The last two instead start the app's own
 * scene, to show that F12 opens the panel in a development run and does nothing in a release.
 * Options, settings and player data are static, so the tests run one at a time.
 */
using System.Globalization;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Input;
using Rimbo.Engine.Platform;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Debug;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.PlatformServices;
using Rimbo.Game.SceneSetup;
using Rimbo.Game.Tests.Core;
using Rimbo.Game.Tests.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.PlatformServices;

[Collection("statics")]
public sealed class DebugOptionsTests
{
    /// <summary>A veteran's main screen with the panel of a development run and one fed fish.</summary>
    private static MainScreenWorld DevWorld(Action? arrange = null)
    {
        var w = new MainScreenWorld(() =>
        {
            DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            DataManager.AddPlayerFish("f1_011", DeviceClock.Now.AddDays(-1), 1f, 0);
            DataManager.SavePlayerFishList();
            DataManager.feed_date = DeviceClock.Now;
            arrange?.Invoke();
        });
        // Registering the options is part of the set-up; until then Run may not find a caption.
        DebugOptions.OnStartup();
        w.Scene.CreateNode("MyReviewManager").AddComponent<MyReviewManager>();
        return w;
    }

    /// <summary>
    /// IsType fails on null and on another option type, so a misspelt caption or the number option
    /// stops the test here with a clear message.
    /// </summary>
    private static void Run(string caption) => Assert.IsType<DebugCommand>(DebugOptionRegistry.Find(caption)).Run();

    [Fact]
    public void The_panel_lists_every_command_in_order_under_Default_and_the_one_number()
    {
        DebugOptions.OnStartup();
        // The second call must add nothing, otherwise the list below would hold captions twice.
        DebugOptions.OnStartup(); // once only
        var options = DebugOptionRegistry.Options;
        // The comparison covers order as well as content, so a new or moved option has to be
        // entered here too.
        Assert.Equal(new[]
        {
            "PlayerId", "SetGold0", "Get2000", "Get80000", "GetDeviceID", "ResetGDPR", "OpenAdInspector", "ShowFishData",
            "AddOneDay", "MinusRewardDate", "MinusGrowDate", "CheckGrowUp", "CleanupDate-1", "Satiety0", "ClearAllData",
            "ShowReviewPopup", "getMargin", "GROWUP_CYCLE",
        }, options.Select(o => o.Caption));
        Assert.All(options, o => Assert.Equal("Default", o.Category));
        Assert.IsType<DebugNumber>(options[^1]);
    }

    [Fact]
    public void Coin_commands_set_and_add_coins()
    {
        // Starting from 500 separates adding from setting: 500 + 2000 = 2500, then + 80000 =
        // 82500, and only SetGold0 ignores the old amount.
        using var w = DevWorld(() => DataManager.UserGold = 500);
        Run("Get2000");
        Assert.Equal(2500, DataManager.UserGold);
        Run("Get80000");
        Assert.Equal(82500, DataManager.UserGold);
        Run("SetGold0");
        Assert.Equal(0, DataManager.UserGold);
    }

    [Fact]
    public void AddOneDay_moves_the_trusted_date_a_day_on_and_reports_the_growth_in_its_popup()
    {
        using var w = DevWorld();
        var before = TimeServer.currentDate;

        Run("AddOneDay");

        // The range allows a tenth of an hour either way, since real time may pass between the two
        // readings.
        Assert.InRange((TimeServer.currentDate - before).TotalHours, 23.9, 24.1);
        // The command also sets the last touch two seconds into the past; the date commands tested
        // below do the same.
        Assert.Equal(w.Now - 2f, UIManager.mouseDownTime, 3);
        Assert.True(w.UI.showGlowSizeFlag > 3f); // a fed day is 1/15 of a scale unit: 3.3 mm
        w.WaitPopupShown();
        // One fed day is 1/15 of a unit, about 0.067, or 3.3 mm; the text is checked only up to
        // the decimal point.
        Assert.StartsWith("Your fish grew 3.", w.PopupText);
    }

    [Fact]
    public void Date_commands_move_the_stored_dates_back_and_the_shifts_are_saved()
    {
        using var w = DevWorld(() => DataManager.start_time = DeviceClock.Now.AddDays(-3));
        // The dates are noted before the commands run, because each one is expected to move by
        // exactly one day.
        var start = DataManager.start_time;
        var grow = DataManager.grow_date;
        var born = DataManager.player_fish_list[0].born_date;
        var cleanup = DataManager.cleanup_date;
        var bonus = DataManager.feed_bonus_date;

        Run("MinusGrowDate");
        Run("CleanupDate-1");
        Run("Satiety0");
        // The present time is taken before Reset, close to the moment at which Satiety0 computed
        // the feeding date.
        var now = TimeServer.currentDate;

        DataManager.Reset(); // read back from the save file
        Assert.Equal(start.AddDays(-1), DataManager.start_time);
        Assert.Equal(grow.AddDays(-1), DataManager.grow_date);
        Assert.Equal(born.AddDays(-1), DataManager.player_fish_list[0].born_date);
        Assert.Equal(cleanup.AddDays(-1), DataManager.cleanup_date);
        Assert.Equal(bonus.AddDays(-1), DataManager.feed_bonus_date);
        // Satiety0 puts the last feeding 91.2 hours back. The tolerance of 0.001 hours is 3.6
        // seconds, for the time between the command and the reading.
        Assert.InRange((now - DataManager.feed_date).TotalHours - (double)91.2f, -0.001, 0.001);
        // 91.2 has no exact binary form; as a float it widens to about 91.199997, so the cast is
        // part of the expected value.
        Assert.True((double)91.2f != 91.2); // the single-precision hours, widened
        Assert.Equal(w.Now - 2f, UIManager.mouseDownTime, 3);
    }

    [Fact]
    public void MinusRewardDate_after_the_tenth_reward_of_the_day_makes_rewards_available_again()
    {
        using var w = DevWorld(() =>
        {
            DataManager.reward_watch_date = DeviceClock.Now;
            DataManager.reward_watch_count = 10;
        });
        // With today's date the count reads 10. Moving the date back a day makes the same property
        // read 0, which opens the new day's rewards.
        Assert.Equal(10, DataManager.reward_watch_count);

        Run("MinusRewardDate");

        // The log line uses the invariant culture's long date, so the test does not depend on the
        // machine's language.
        Assert.True(w.LoggedContaining(DataManager.reward_watch_date.ToString(CultureInfo.InvariantCulture.DateTimeFormat.LongDatePattern, CultureInfo.InvariantCulture)));
        Assert.Equal(0, DataManager.reward_watch_count);
    }

    [Fact]
    public void CheckGrowUp_with_the_edited_growth_cycle_settles_every_fish_at_once_without_a_popup()
    {
        using var w = DevWorld();
        var cycle = Assert.IsType<DebugNumber>(DebugOptionRegistry.Find("GROWUP_CYCLE"));
        var changed = new List<string?>();
        // The panel's options announce changes; one edit has to raise exactly one notice, under
        // the option's own name.
        DebugOptions.Current!.PropertyChanged += (_, e) => changed.Add(e.PropertyName);
        try
        {
            cycle.Set(1);
            Assert.Equal(1, FishData.GROWUP_CYCLE);
            Assert.Equal(1f, cycle.Get());
            Assert.Equal(new[] { "GROWUP_CYCLE" }, changed);

            // Six hours are 0.25 of a day, and at one day per unit the fish grows from 1 to about
            // 1.25.
            w.UtcNow = w.UtcNow.AddHours(6); // a quarter of a fed day at one day per unit: +0.25
            Run("CheckGrowUp");

            Assert.InRange(DataManager.player_fish_list[0].body_scale, 1.2f, 1.3f);
            // Zero shows that no growth message is pending, unlike after AddOneDay.
            Assert.Equal(0f, w.UI.showGlowSizeFlag);
            cycle.Set(0); // never below one day
            Assert.Equal(1, FishData.GROWUP_CYCLE);
        }
        finally { FishData.GROWUP_CYCLE = FishData.DefaultGrowUpCycle; }
    }

    [Fact]
    public void ShowFishData_logs_a_line_per_fish_and_GetDeviceID_an_upper_case_id()
    {
        using var w = DevWorld();
        Run("ShowFishData");
        Run("GetDeviceID");
        var fd = DataManager.player_fish_list[0];
        var culture = CultureInfo.InvariantCulture;
        Assert.True(w.LoggedContaining("0 : born_date=" + fd.born_date.ToString(culture.DateTimeFormat.LongDatePattern, culture) + " fish_type_id=f1_011 body_scale=1"));
        // The id is either 32 upper-case hexadecimal digits or empty, as the optional group
        // allows. The list is locked while it is searched.
        lock (w.Logged) Assert.Contains(w.Logged, l => System.Text.RegularExpressions.Regex.IsMatch(l, "^TestDeviceId = ([0-9A-F]{32})?$"));
    }

    [Fact]
    public void ShowReviewPopup_asks_again_even_after_the_review_was_asked()
    {
        Settings.Set("ReviewUrl", "https://rimbo.example/review");
        // The recording desktop notes the address instead of opening a browser; one entry means
        // the review page was requested once.
        using var desktop = new RecordingDesktop();
        try
        {
            // The value 2 must still be there afterwards: the command asks again without counting
            // it.
            using var w = DevWorld(() => DataManager.reviewAsked = 2);
            Run("ShowReviewPopup");
            w.Host.StepFrames(2);
            Assert.Single(desktop.Opened);
            Assert.Equal(2, DataManager.reviewAsked);
        }
        finally { Settings.Set("ReviewUrl", null); }
    }

    [Fact]
    public void ClearAllData_removes_the_save_file_and_the_run_keeps_its_values()
    {
        using var w = DevWorld(() => DataManager.UserGold = 1234);
        var save = Path.Combine(w.Dir, DataManager.SaveFileName);
        // The file must exist beforehand, or its absence after the command would prove nothing.
        Assert.True(File.Exists(save));
        Run("ClearAllData");
        Assert.False(File.Exists(save));
        Assert.Equal(1234, DataManager.UserGold);
    }

    [Fact]
    public void The_ad_inspector_shows_both_networks_and_what_happened_today()
    {
        using var w = DevWorld(() =>
        {
            // Date and count are set together, because a count from another day would not be shown
            // as today's.
            DataManager.reward_watch_date = DeviceClock.Now;
            DataManager.reward_watch_count = 3;
        });
        Log.Info("Error loading Ad Unit rewarded-coins: no fill"); // as the primary network reports a failed load
        Log.Info("an unrelated line");
        Run("OpenAdInspector");
        w.WaitPopupShown();
        Assert.Contains("primary network (rewarded-coins): ", w.PopupText);
        Assert.Contains("second network: not started", w.PopupText);
        Assert.Contains("today's rewards: 3 / 10", w.PopupText);
        // EndsWith also proves that the unrelated line, logged later, was filtered out of the
        // events.
        Assert.EndsWith("last events:\nError loading Ad Unit rewarded-coins: no fill", w.PopupText);
    }

    /// <summary>The app's own start: the panel is there only in a development run.</summary>
    private static (CoreWorld World, DebugPanel? Panel) Start(bool developmentBuild)
    {
        // The world is handed back to the caller, which has to dispose it.
        var w = new CoreWorld();
        var scene = w.Host.CreateScene(); // a start as the launcher builds it
        GameSceneBuilder.Build(scene, developmentBuild: developmentBuild);
        w.Host.StepFrames(3);
        return (w, scene.FindObjectOfType<DebugPanel>());
    }

    [Fact]
    public void In_a_development_run_F12_opens_the_panel_whose_buttons_run_their_commands_and_F12_closes_it()
    {
        var (w, panel) = Start(developmentBuild: true);
        // A deconstructed tuple cannot be declared with using, so this second name makes sure the
        // world is disposed at the end of the test.
        using var _ = w;
        Assert.NotNull(panel);
        Assert.False(panel!.IsOpen);
        DataManager.UserGold = 10;

        w.Host.Key(Key.F12);
        w.Host.Step();
        Assert.True(panel.IsOpen);
        // Seventeen commands become buttons and the one number becomes a field, which together are
        // the 18 options listed in the first test.
        Assert.Equal(17, panel.Buttons.Count);
        Assert.Single(panel.Fields);

        var canvas = panel.Node.GetComponentInChildren<Canvas>()!;
        // The layout is brought up to date before the button's rectangle is read. Its centre is in
        // canvas units, and multiplying by the scale gives the screen position the pointer needs.
        canvas.UpdateLayout();
        var c = panel.Buttons["Get2000"].Node.GetComponent<UIRect>()!.WorldRect.Center * canvas.Scale;
        // Press and release each get their own frame, which makes a click: 10 + 2000 coins = 2010.
        w.Host.Pointer(c, true);
        w.Host.Step();
        w.Host.Pointer(c, false);
        w.Host.Step();
        Assert.Equal(2010, DataManager.UserGold);

        w.Host.Key(Key.F12);
        w.Host.Step();
        Assert.False(panel.IsOpen);

        Run("ResetGDPR"); // the consent service of the app's own start
        Assert.True(w.LoggedContaining("Reset Start!"));
    }

    [Fact]
    public void A_plain_release_start_has_no_panel_and_F12_does_nothing()
    {
        var (w, panel) = Start(developmentBuild: false);
        using var _ = w;
        Assert.Null(panel);
        var scene = Rimbo.Engine.SceneGraph.Scene.Current!;
        // The count is taken before the key press, so an equal number afterwards shows that F12
        // added no component of any kind.
        int components = scene.ComponentCount;
        w.Host.Key(Key.F12);
        w.Host.StepFrames(2);
        Assert.Null(scene.FindObjectOfType<DebugPanel>());
        Assert.Equal(components, scene.ComponentCount);
    }
}
