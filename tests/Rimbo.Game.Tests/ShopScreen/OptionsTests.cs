/*
 * Checks the options screen: what each row shows, stores and passes on, plus the tank section,
 * keyboard focus, data transfer panel and outgoing links. OpenOptions builds a simulated main
 * screen with an English, post-tutorial player and opens the screen; ClickRow scrolls to a row and
 * clicks it, and Caption reads its text. Store and Stored translate between row names and the
 * static DataManager fields, so one theory can cover many rows, and w.Build serves as a restart.
 * Tests that replace static hooks for links or resource providers restore or clear them in a
 * finally block, because those outlive the world.
 */
using System.Globalization;
using Rimbo.Engine.Input;
using Rimbo.Engine.Platform;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;
using Rimbo.Game.Tests.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.ShopScreen;

/// <summary>
/// Same collection name as the other tests that write static state, so xUnit does not run them in
/// parallel with these.
/// </summary>
[Collection("statics")]
public sealed class OptionsTests
{
    private static void Veteran() => DataManager.tutorial_status = TUTORIL_STATUS.P3_END;

    private static MainScreenWorld OpenOptions(Action? arrange = null)
    {
        // English is set before arrange runs, so captions can be compared with literals while a
        // test may still choose another language.
        var w = new MainScreenWorld(() => { Veteran(); DataManager.language = "en"; arrange?.Invoke(); });
        w.Seconds(0.5f);
        w.UI.OnClickOptions(true);
        // Lets the opening finish before any row is clicked.
        w.Seconds(0.3f);
        return w;
    }

    /// <summary>
    /// Row buttons are registered under their row name with the prefix "options.".
    /// </summary>
    private static UIButton RowButton(MainScreenWorld w, string row) => w.Rig.Buttons["options." + row];

    private static string Caption(MainScreenWorld w, string row) =>
        RowButton(w, row).Node.Find("Text")!.GetComponent<UIText>()!.Text;

    /// <summary>Scrolls the row into view and clicks its button as the player would.</summary>
    private static void ClickRow(MainScreenWorld w, string row)
    {
        var options = Options.instance!;
        var rect = RowButton(w, row).GetComponent<UIRect>()!;
        // The button sits inside its row, and only a direct child of the content has a position
        // measured in the scrolled list. The loop therefore climbs until the parent is the
        // content.
        var r = rect.Node;
        while (r.Parent != options.content) r = r.Parent!;
        w.Rig.Canvas.UpdateLayout();
        // Rows lie at negative Y, so the sign is turned; the 200 keeps the row below the top edge
        // instead of right at it.
        options.scroll!.ContentPosition = -r.GetComponent<UIRect>()!.AnchoredPosition.Y - 200;
        w.Click(rect);
    }

    /// <summary>
    /// Writes a value straight into the data without the screen's own logic, so values that the
    /// rows never produce, such as date format 7, can be set up too.
    /// </summary>
    private static void Store(string row, string value)
    {
        switch (row)
        {
            case "bgm": DataManager.BGM = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "water": DataManager.waterSound = bool.Parse(value); break;
            case "language": DataManager.language = value; break;
            case "date": DataManager.date_format = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "autoFeed": DataManager.AutoFeed = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "sleep": DataManager.NeverSleep = bool.Parse(value); break;
            case "orientation": DataManager.Orientation = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "reminders": DataManager.Reminders = bool.Parse(value); break;
            case "clockPowerSaver": DataManager.ClockPowerSaver = bool.Parse(value); break;
            case "bg": DataManager.bg_type = int.Parse(value, CultureInfo.InvariantCulture); break;
            // An ornament can be chosen only up to DecoMax, so all four are unlocked first.
            case "deco": DataManager.DecoMax = 4; DataManager.deco = int.Parse(value, CultureInfo.InvariantCulture); break;
        }
    }

    /// <summary>
    /// The counterpart of Store. Booleans come out as "True" and "False", which is how the theory
    /// spells them.
    /// </summary>
    private static string Stored(string row) => row switch
    {
        "bgm" => DataManager.BGM.ToString(CultureInfo.InvariantCulture),
        "water" => DataManager.waterSound.ToString(),
        "language" => DataManager.language,
        "date" => DataManager.date_format.ToString(CultureInfo.InvariantCulture),
        "autoFeed" => DataManager.AutoFeed.ToString(CultureInfo.InvariantCulture),
        "sleep" => DataManager.NeverSleep.ToString(),
        "orientation" => DataManager.Orientation.ToString(CultureInfo.InvariantCulture),
        "reminders" => DataManager.Reminders.ToString(),
        "clockPowerSaver" => DataManager.ClockPowerSaver.ToString(),
        "bg" => DataManager.bg_type.ToString(CultureInfo.InvariantCulture),
        "deco" => DataManager.deco.ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    /// <summary>
    /// Each case is one step of a cycle. Music runs 0 to 10, backgrounds 0 to 29 with a caption one
    /// higher than the index, and ornaments 0 to DecoMax. Date formats run -1 to 3, and a result
    /// above 3 goes back to -1: 7 + 1 = 8 becomes -1, while -5 just becomes -4 with an empty
    /// caption.
    /// </summary>
    [Theory]
    [InlineData("bgm", "0", "Type 1", "1")]
    [InlineData("bgm", "9", "Type 10", "10")]
    [InlineData("bgm", "10", "OFF", "0")]
    [InlineData("water", "True", "OFF", "False")]
    [InlineData("water", "False", "ON", "True")]
    [InlineData("language", "id", "English", "en")]
    [InlineData("language", "en", "日本語", "ja")]
    [InlineData("language", "ja", "ภาษาไทย", "th")]
    [InlineData("language", "th", "Bahasa Indonesia", "id")]
    [InlineData("language", "xx", "日本語", "ja")] // an unknown code reads as English, so the next is Japanese
    [InlineData("date", "3", "OFF", "-1")]
    [InlineData("date", "7", "OFF", "-1")] // out of range (an empty caption): one step up is past 3
    [InlineData("date", "-5", "", "-4")]
    [InlineData("autoFeed", "2", "OFF", "1")]
    [InlineData("autoFeed", "1", "ON", "2")]
    [InlineData("sleep", "True", "Follow OS setting", "False")]
    [InlineData("sleep", "False", "Never sleep", "True")]
    [InlineData("orientation", "0", "Landscape", "1")]
    [InlineData("orientation", "1", "Portrait", "2")]
    [InlineData("orientation", "2", "Auto-Rotate", "0")]
    [InlineData("reminders", "True", "OFF", "False")]
    [InlineData("reminders", "False", "ON", "True")]
    [InlineData("clockPowerSaver", "True", "OFF", "False")]
    [InlineData("clockPowerSaver", "False", "ON", "True")]
    [InlineData("bg", "28", "No.30", "29")]
    [InlineData("bg", "29", "No.1", "0")]
    [InlineData("deco", "3", "Gems", "4")]
    [InlineData("deco", "4", "None", "0")]
    public void A_click_advances_the_row_one_step_shows_it_and_the_value_survives_a_restart(string row, string before, string caption, string after)
    {
        // The value is stored before the screen opens, so the row has to pick it up by itself.
        using var w = OpenOptions(() => Store(row, before));
        // Checks the caption before the click as well, which covers the unknown code: it must be
        // shown under the name that LanguageName gives it.
        if (row == "language") Assert.Equal(Options.LanguageName(DataManager.language), Caption(w, row));
        if (row == "date" && before == "7") Assert.Equal("", Caption(w, row));
        ClickRow(w, row);
        Assert.Equal(after, Stored(row));
        Assert.Equal(caption, Caption(w, row));

        // Built without an arrange action, so the value can come only from what the click saved.
        w.Build();
        Assert.Equal(after, Stored(row));
    }

    [Fact]
    public void The_clock_power_saver_row_decides_the_frame_rate_of_the_next_desk_clock()
    {
        using var w = OpenOptions();
        Assert.Equal("ON", Caption(w, "clockPowerSaver")); // on for a new player
        ClickRow(w, "clockPowerSaver");
        w.Back();
        w.Seconds(0.5f);
        w.UI.OnClickMenuClock(true);
        w.Seconds(0.5f);
        // 0 means that no reduced frame rate applies.
        Assert.Equal(0, w.Scene.Clock.ReducedFrameRate);

        w.UI.OnClickMenuClock(true);
        w.Seconds(0.5f);
        w.UI.OnClickOptions(true);
        w.Seconds(0.3f);
        // Switches the saver back on, so the next clock must run at the reduced rate.
        ClickRow(w, "clockPowerSaver");
        Assert.Equal("ON", Caption(w, "clockPowerSaver"));
        w.Back();
        w.Seconds(0.5f);
        w.UI.OnClickMenuClock(true);
        w.Seconds(0.5f);
        Assert.Equal(UIManager.ClockPowerSaverFps, w.Scene.Clock.ReducedFrameRate);
    }

    [Fact]
    public void The_date_row_cycles_through_its_four_formats_and_off_in_the_device_time()
    {
        // Starts from OFF, so five clicks visit formats 0, 1, 2 and 3 and return to OFF.
        using var w = OpenOptions(() => DataManager.date_format = -1);
        var local = DeviceClock.Now;
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            ClickRow(w, "date");
            seen.Add(Caption(w, "date"));
        }
        // Builds the expected text with the invariant culture and in capitals, so the result does
        // not depend on the machine's language.
        string Fmt(string p) => local.ToString(p, CultureInfo.InvariantCulture).ToUpperInvariant();
        Assert.Equal(new[] { Fmt("ddd M-d H:mm"), Fmt("ddd M-d h:mm tt"), Fmt("ddd d-M H:mm"), Fmt("ddd d-M h:mm tt"), "OFF" }, seen);
        // A fixed afternoon tells the formats apart: format 1 puts the month first with a 12-hour
        // clock, format 2 the day first with a 24-hour clock.
        Assert.Equal("FRI 3-7 2:05 PM", Options.DateCaption(1, new DateTime(2025, 3, 7, 14, 5, 0)));
        Assert.Equal("FRI 7-3 14:05", Options.DateCaption(2, new DateTime(2025, 3, 7, 14, 5, 0)));
    }

    /// <summary>A short clip for every sound name.</summary>
    private sealed class Clips : IResourceProvider
    {
        public IReadOnlyList<string> List(string folder) => Array.Empty<string>();
        /// <summary>
        /// Answers only for the sound folder; null elsewhere means that this provider has nothing
        /// to offer. 4410 samples at 44100 per second make a tenth of a second.
        /// </summary>
        public object? Load(string folder, string name, Type type) =>
            folder == "sound" ? new Rimbo.Engine.Audio.AudioClip(name, new float[4410], 44100, 1) : null;
    }

    [Fact]
    public void Music_walks_off_then_ten_tracks_then_off_and_the_water_sound_plays_on()
    {
        Resources.AddProvider(new Clips());
        // The cycle is a method of its own so that its world is disposed before the provider is
        // removed. The finally block keeps the fake clips away from later tests.
        try { MusicCycle(); }
        finally { Resources.ClearProviders(); }
    }

    private static void MusicCycle()
    {
        using var w = OpenOptions(() => { DataManager.BGM = 0; DataManager.waterSound = true; });
        // Each exclusive sound has its own channel, keyed by the sound's name. A channel that was
        // never created counts as not playing.
        bool Playing(SoundType t) => SoundManager.source_objects.TryGetValue("se" + t + "exclusive", out var ch) && ch.isPlaying;
        // Starting from 0, click n selects track n, and the number is also the SoundType value.
        // Every other track must be silent, so the previous one was stopped.
        for (int n = 1; n <= 10; n++)
        {
            ClickRow(w, "bgm");
            Assert.Equal("Type " + n, Caption(w, "bgm"));
            Assert.True(Playing((SoundType)n), "track " + n + " plays");
            for (int other = 1; other <= 10; other++)
                if (other != n) Assert.False(Playing((SoundType)other), "only one track plays");
        }
        // The eleventh click goes past track 10 and back to 0, which is OFF.
        ClickRow(w, "bgm");
        Assert.Equal("OFF", Caption(w, "bgm"));
        Assert.Equal(0, DataManager.BGM);
        for (int t = 1; t <= 10; t++) Assert.False(Playing((SoundType)t));
        // Changing or stopping the music must not touch the water sound; only its own row does
        // that.
        Assert.True(Playing(SoundType.WATER), "the water sound keeps playing");

        ClickRow(w, "water");
        Assert.False(Playing(SoundType.WATER));
    }

    [Fact]
    public void Ornaments_are_locked_until_one_is_bought_and_then_cycle_within_what_was_bought()
    {
        using var w = OpenOptions(() => DataManager.DecoMax = 0);
        var caption = RowButton(w, "deco").Node.Find("Text")!.GetComponent<UIText>()!;
        Assert.Equal("None", caption.Text);
        Assert.Equal(Options.lockedTextColor, caption.Color);
        Assert.False(RowButton(w, "deco").IsInteractable);
        // The click lands on a disabled button, so the stored ornament must not change.
        ClickRow(w, "deco");
        Assert.Equal(0, DataManager.deco);

        DataManager.DecoMax = 2;
        // DecoMax was changed behind the screen's back, so the row has to be told to read it
        // again.
        Options.instance!.SetDecoText();
        var seen = new List<string>();
        // With two ornaments bought the cycle is 0, 1, 2 and back to 0, although more ornaments
        // exist.
        for (int i = 0; i < 3; i++) { ClickRow(w, "deco"); seen.Add(caption.Text); }
        Assert.Equal(new[] { "Water plants", "Crystal", "None" }, seen);
        Assert.Equal(1f, caption.Color.A);
    }

    [Fact]
    public void A_new_language_relabels_the_whole_screen_and_the_main_screen_at_once()
    {
        // One fish is added so that a fish row with its move button exists and can be checked for
        // the new language too.
        using var w = OpenOptions(() => DataManager.AddPlayerFish("f1_011", MainScreenWorld.Start, 1.1f, 0));
        var content = Options.instance!.content!;
        string Label(string row) => content.FindDeep(row)!.Find("Label")!.GetComponent<UIText>()!.Text;
        Assert.Equal("Music", Label("bgm"));
        ClickRow(w, "language"); // en -> ja
        LanguageHelperCheck("ja");
        // GetText is called after the switch, so the expected words are already in the new
        // language. The English check above makes sure the label really changed.
        Assert.Equal(LanguageHelper.GetText(TextType.OptionsBGM), Label("bgm"));
        Assert.Equal(LanguageHelper.GetText(TextType.OptionsOrientation), Label("orientation"));
        Assert.Equal(LanguageHelper.GetText(TextType.OptionsInquiry), Label("contact"));
        Assert.Equal(LanguageHelper.GetText(TextType.OptionsTankName, 1), Label("header2"));
        Assert.Equal(LanguageHelper.GetText(TextType.BtnOptions), content.FindDeep("title")!.GetComponent<UIText>()!.Text);
        Assert.Equal(LanguageHelper.GetText(TextType.BtnBack), Options.instance.container!.Find("BtnBack/Text")!.GetComponent<UIText>()!.Text);
        Assert.Equal(LanguageHelper.GetText(TextType.OptionsNeverSleep), Caption(w, "sleep"));
        var fishRow = Options.instance.fishList.Single();
        Assert.Equal(LanguageHelper.GetText(TextType.BtnMove), fishRow.Find("Button/Text")!.GetComponent<UIText>()!.Text);
        // This text belongs to the main menu behind the options, which must change without being
        // reopened.
        Assert.Equal(LanguageHelper.GetText(TextType.BtnOptions), w.UI.canvasTF!.Find("menu/options/Text")!.GetComponent<UIText>()!.Text);
    }

    private static void LanguageHelperCheck(string code) => Assert.Equal(code, DataManager.language);

    [Fact]
    public void The_tank_section_lists_only_the_shown_tanks_fish_after_its_rows_and_follows_a_tank_switch()
    {
        using var w = OpenOptions(() =>
        {
            // Background index 7 is what the row later shows as "No.8".
            DataManager.AddTank(7, 0);
            // Four days before the start counts as day 5, because the first day is day 1.
            DataManager.AddPlayerFish("f1_011", MainScreenWorld.Start.AddDays(-4), 1.1f, 0);
            DataManager.AddPlayerFish("f2_020", MainScreenWorld.Start, 1.25f, 0);
            DataManager.current_tank_id = 1;
            DataManager.SavePlayerFishList();
        });
        var o = Options.instance!;
        Assert.Empty(o.fishList); // tank 2 has no fish: header and rows only
        Assert.Equal("Tank 2", o.content!.FindDeep("header2")!.Find("Label")!.GetComponent<UIText>()!.Text);
        Assert.Equal("No.8", Caption(w, "bg"));

        w.UI.OnClickOptionsClose(true);
        // The tank is switched while the options are closed, so the section has to be filled anew
        // on the next opening.
        w.UI.tankManager!.OnClickLeft(); // the menu's arrow, with the screen closed
        Assert.Equal(0, DataManager.current_tank_id);
        w.UI.OnClickOptions(true);
        w.Seconds(0.3f);
        Assert.Equal("Tank 1", o.content.FindDeep("header2")!.Find("Label")!.GetComponent<UIText>()!.Text);
        Assert.Equal("No.1", Caption(w, "bg"));
        Assert.Equal(2, o.fishList.Count);
        w.Seconds(0.1f);
        // Rows from the earlier opening may linger as destroyed children, so they are filtered out
        // before positions are compared.
        var live = o.content.Children.Where(c => !c.IsDestroyed).Select(c => c.Name).ToList();
        int deco = live.IndexOf("deco");
        // The fish rows must stand between the ornament row and the next header, not at the end of
        // the list.
        Assert.Equal(new[] { "fish", "fish", "header3" }, live.Skip(deco + 1).Take(3));
        // Sizes are the scale times 50mm: 1.1 gives 55.0 and 1.25 gives 62.5.
        Assert.Equal(new[] { "Day 5, Size 55.0mm", "Day 1, Size 62.5mm" },
            o.fishList.Select(r => r.Find("Text")!.GetComponent<UIText>()!.Text));

        // Reopening rebuilds the rows instead of adding to them.
        w.UI.OnClickOptionsClose(true);
        w.UI.OnClickOptions(true);
        w.Seconds(0.3f);
        Assert.Equal(2, o.fishList.Count);
        Assert.Equal(2, o.content.Children.Count(c => c.Name == "fish" && !c.IsDestroyed && c.ActiveSelf));
    }

    [Fact]
    public void Background_and_ornament_clicks_change_the_shown_tank_and_only_it()
    {
        // The second tank has background 3 and no ornament, values that must still be there at the
        // end.
        using var w = OpenOptions(() => { DataManager.AddTank(3, 0); DataManager.DecoMax = 4; });
        // Checked before the hooks are replaced below, since afterwards the tanks no longer
        // receive these calls.
        Assert.NotNull(GameLinks.UpdateBG); // the tanks answer it
        Assert.NotNull(GameLinks.UpdateDeco);
        int bgUpdates = 0, decoUpdates = 0;
        // Counts the calls, so a click that updates twice or not at all is noticed.
        GameLinks.UpdateBG = () => bgUpdates++;
        GameLinks.UpdateDeco = () => decoUpdates++;
        var main = new Main();
        Options.instance!.main = main;
        ClickRow(w, "bg");
        ClickRow(w, "deco");
        Assert.Equal((1, 1), (bgUpdates, decoUpdates));
        // Both values of the shown tank went from 0 to 1.
        Assert.Equal((1, 1), (DataManager.tank_list[0].bg_type, DataManager.tank_list[0].deco));
        Assert.Equal((3, 0), (DataManager.tank_list[1].bg_type, DataManager.tank_list[1].deco));
    }

    [Fact]
    public void Display_sleep_and_orientation_reach_the_device()
    {
        using var w = OpenOptions(() => { DataManager.NeverSleep = true; DataManager.Orientation = 0; });
        // Starts in the same state as the stored setting, so the first click must turn it off.
        var device = new PlainDeviceControls { NeverSleep = true };
        // The options reach the device through main, so a plain device object there records what
        // they set.
        Options.instance!.main = new Main { device = device };
        ClickRow(w, "sleep");
        Assert.False(device.NeverSleep);
        ClickRow(w, "sleep");
        Assert.True(device.NeverSleep);
        // From 0 the clicks store 1, 2 and 0, which stand for landscape, portrait and automatic
        // rotation.
        ClickRow(w, "orientation");
        Assert.Equal(ScreenOrientation.LandscapeLeft, device.Orientation);
        ClickRow(w, "orientation");
        Assert.Equal(ScreenOrientation.Portrait, device.Orientation);
        ClickRow(w, "orientation");
        Assert.Equal(ScreenOrientation.AutoRotation, device.Orientation);
    }

    [Fact]
    public void While_open_the_screen_is_busy_and_its_window_keeps_inside_the_safe_margins()
    {
        using var w = OpenOptions();
        Assert.True(Options.isActive);
        Assert.True(UIManager.IsBusy);
        UIManager.topMargin = 80;
        UIManager.bottomMargin = 40;
        // Changing the margins alone moves nothing; the rotation event makes the window apply
        // them.
        UIManager.RaiseScreenRotation();
        var r = Options.instance!.container!.GetComponent<UIRect>()!;
        // The lower edge moves up by the bottom margin and the upper edge down by the top one,
        // hence the two signs. The horizontal offset stays at half the window width.
        Assert.Equal(40, r.OffsetMin.Y);
        Assert.Equal(-80, r.OffsetMax.Y);
        Assert.Equal(-OptionsSceneWidthHalf, r.OffsetMin.X);
        w.Back();
        Assert.False(Options.isActive);
    }

    private const float OptionsSceneWidthHalf = Rimbo.Game.SceneSetup.OptionsScene.WindowWidth / 2;

    [Fact]
    public void The_keyboard_reaches_every_button_in_order_and_Enter_clicks_the_focused_one()
    {
        // A known track, so the Enter key below must lead to 4.
        using var w = OpenOptions(() => DataManager.BGM = 3);
        var o = Options.instance!;
        var order = o.FocusOrder();
        Assert.Equal(RowButton(w, "bgm"), order[0]);
        Assert.Equal("BtnBack", order[^1].Node.Name);
        Assert.Contains(RowButton(w, "transfer"), order);
        w.Host.Key(Key.Tab);
        w.Host.Step();
        Assert.Same(order[0], o.FocusedButton);
        Assert.True(o.focusMark!.ActiveInHierarchy);
        w.Host.Key(Key.Enter);
        w.Host.Step();
        Assert.Equal(4, DataManager.BGM);
        // The focus already stands on index 0, so Count - 2 presses reach the last entry before
        // the back button. A step follows each press so that it is handled as a separate one.
        for (int i = 1; i < order.Count - 1; i++) { w.Host.Key(Key.Tab); w.Host.Step(); }
        Assert.Same(RowButton(w, "transfer"), o.FocusedButton);
        // The allowance of 40 accepts a row that is fully visible shortly before the very end.
        Assert.InRange(o.scroll!.ContentPosition, o.scroll.MaxPosition - 40, o.scroll.MaxPosition); // the list followed the focus down
        w.Host.Key(Key.Tab);
        w.Host.Step();
        Assert.Equal("BtnBack", o.FocusedButton!.Node.Name);
        // Enter on the back button must close the screen just as a click does.
        w.Host.Key(Key.Enter);
        w.Host.Step();
        Assert.False(Options.isActive);
    }

    [Fact]
    public void The_data_transfer_button_opens_its_panel_over_the_list_which_then_leaves_it_the_keys()
    {
        using var w = OpenOptions(() => DataManager.BGM = 2);
        ClickRow(w, "transfer");
        w.Seconds(0.4f);
        Assert.True(DataTransferPopup.isActive);
        // Only one screen may react to the keys, so the options give up navigation while the panel
        // lies on top.
        Assert.False(Options.instance!.OwnsKeyboardNavigation);
        w.Host.Key(Key.Tab);
        w.Host.Step();
        // The Tab press must not have moved a focus in the list underneath.
        Assert.Null(Options.instance.FocusedButton);
        w.Back();
        Assert.False(DataTransferPopup.isActive);
        Assert.True(Options.isActive, "the back key closes the panel first");
        Assert.True(Options.instance.OwnsKeyboardNavigation);
    }

    [Fact]
    public void The_more_apps_link_shows_only_with_an_address_and_opens_it()
    {
        var opened = new List<string>();
        // Records the address instead of opening it and reports success.
        Options.OpenLink = u => { opened.Add(u); return true; };
        try
        {
            // No address is set yet, so the row exists but stays hidden.
            using (var w = OpenOptions())
                Assert.False(Options.instance!.content!.FindDeep("moreApps")!.ActiveSelf);
            // Set between the two worlds, so the second screen is built with the address already
            // known.
            Settings.Set("MoreAppsUrl", "https://apps.example.org/maker");
            using (var w = OpenOptions())
            {
                Assert.True(Options.instance!.content!.FindDeep("moreApps")!.ActiveSelf);
                ClickRow(w, "moreApps");
                Assert.Equal(new[] { "https://apps.example.org/maker" }, opened);
                ClickRow(w, "contact");
                // The subject and body are percent-encoded: %20 is a space and %0A a line break.
                // Only the start is compared because the app version follows.
                Assert.StartsWith("mailto:support@rimbo.example?subject=About%20Tidora%20app&body=%0A%0A-----------------%0AAppVer", opened[1]);
            }
        }
        finally
        {
            // Both the setting and the link handler are static, so they are put back even when a
            // check fails.
            Settings.Set("MoreAppsUrl", null);
            Options.OpenLink = Shell.OpenUrl;
        }
    }
}
