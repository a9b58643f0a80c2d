using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

[Collection("statics")]
public sealed class ClockModeTests
{
    /// <summary>
    /// Formats 0 and 2 give 24-hour time, 1 and 3 give 12-hour time with a PM tag; 0 and 1 put the
    /// month first, 2 and 3 the day. The separator blinks with the second: 21:07:04 gives "21 07"
    /// and 21:07:05 gives "21:07". Formats outside 0 to 3, here 4 and -1, give an empty text.
    /// </summary>
    [Theory]
    // The whole text is upper-cased, tags too (the labels read tags in any case).
    [InlineData(0, 4, "<SIZE=60>WED 6-11</SIZE>\n21 07")]
    [InlineData(0, 5, "<SIZE=60>WED 6-11</SIZE>\n21:07")]
    [InlineData(1, 4, "<SIZE=70>WED 6-11</SIZE>\n9 07<SIZE=70> PM</SIZE>")]
    [InlineData(1, 5, "<SIZE=70>WED 6-11</SIZE>\n9:07<SIZE=70> PM</SIZE>")]
    [InlineData(2, 5, "<SIZE=60>WED 11-6</SIZE>\n21:07")]
    [InlineData(3, 5, "<SIZE=70>WED 11-6</SIZE>\n9:07<SIZE=70> PM</SIZE>")]
    [InlineData(4, 5, "")]
    [InlineData(-1, 5, "")]
    public void Clock_texts(int format, int second, string text) =>
        Assert.Equal(text, ClockText.Format(new DateTime(2025, 6, 11, 21, 7, second), format));

    [Fact]
    public void Morning_in_format_1_is_am_without_a_leading_zero() =>
        Assert.EndsWith("\n9:05<SIZE=70> AM</SIZE>", ClockText.Format(new DateTime(2025, 6, 11, 9, 5, 1), 1));

    /// <summary>
    /// The width is the level times 76, rounded, and never under 8. Level 0.5 gives 38, while 0.05
    /// would give 3.8 and is raised to 8, as is the -1 of a level that cannot be read.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 38f)]
    [InlineData(0.05f, 8f)]
    [InlineData(1f, 76f)]
    [InlineData(-1f, 8f)]
    [InlineData(0.125f, 10f)] // 9.5 rounds to even
    public void Battery_gauge_width(float level, float width) => Assert.Equal(width, UIManager.BatteryWidth(level));

    /// <summary>
    /// Setup for a player past the tutorial who owns one fish in tank 0, so that neither the
    /// introduction nor the fish chooser stands in the way of the clock.
    /// </summary>
    private static void Veteran()
    {
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.AddPlayerFish("f1_011", DateTime.Now.Date, 1f, 0);
        DataManager.SavePlayerFishList();
    }

    [Fact]
    public void Entering_hides_the_bars_shows_the_clock_and_the_gauge_follows_the_battery()
    {
        using var w = new MainScreenWorld(Veteran);
        w.UI.BatteryReading = () => (0.5f, BatteryStatus.Charging);
        w.Seconds(0.5f);
        w.Click(w.Rig.Buttons["clock"].GetComponent<Rimbo.Engine.UI.UIRect>()!);
        // The release of the clock button itself does not leave clock mode.
        Assert.True(DataManager.isClockMode);
        w.Seconds(0.5f);
        Assert.True(w.UI.clockPanel!.ActiveSelf);
        Assert.False(w.UI.menuPanel!.ActiveSelf);
        Assert.False(w.UI.statusPanel!.ActiveSelf);
        // The 3D picture behind the digits may be drawn smaller in a large window than the main screen's.
        Assert.Equal(UIManager.ClockPixelBudget, w.UI.mainCamera!.PixelBudget);
        Assert.Equal(new Vector2(38, 32), w.UI.batteryRT!.SizeDelta);
        Assert.True(w.UI.chargingMark!.Node.ActiveSelf);
        var label = w.UI.clockPanel.FindDeep("time")!.GetComponent<ClockText>()!;
        Assert.Contains("\n", label.date_str);

        w.UI.BatteryReading = () => (0.05f, BatteryStatus.Discharging);
        w.Seconds(UIManager.BatteryReadInterval + 0.1f); // read again after a while, not every frame
        Assert.Equal(new Vector2(8, 32), w.UI.batteryRT.SizeDelta);
        Assert.False(w.UI.chargingMark.Node.ActiveSelf);

        // A level that cannot be read shows the smallest bar; a machine with no battery no gauge.
        var gauge = w.UI.batteryRT.Node.Parent!;
        w.UI.BatteryReading = () => (-1f, BatteryStatus.NoBattery);
        w.Seconds(UIManager.BatteryReadInterval + 0.1f);
        Assert.False(gauge.ActiveSelf);
        w.UI.BatteryReading = () => (-1f, BatteryStatus.Unknown);
        w.Seconds(UIManager.BatteryReadInterval + 0.1f);
        Assert.True(gauge.ActiveSelf);
        Assert.Equal(new Vector2(8, 32), w.UI.batteryRT.SizeDelta);

        // A touch lifted later leaves clock mode and drops no food.
        int food = w.FoodCount;
        w.Tap(new Vector2(270, 500));
        Assert.False(DataManager.isClockMode);
        Assert.Equal(food, w.FoodCount);
        w.Seconds(0.5f);
        Assert.False(w.UI.clockPanel.ActiveSelf);
        Assert.True(w.UI.menuPanel.ActiveSelf);
        Assert.Equal(0, w.UI.mainCamera.PixelBudget);
    }

    [Fact]
    public void Without_a_clock_format_clock_mode_shows_nothing_and_a_touch_still_leaves()
    {
        // Format -1 yields an empty clock text. Clock mode is still entered, which hides the menu,
        // but the clock panel stays off, so the touch must work without a visible panel.
        using var w = new MainScreenWorld(() => { Veteran(); DataManager.date_format = -1; });
        w.Seconds(0.5f);
        w.UI.OnClickMenuClock(true);
        w.Seconds(0.5f);
        Assert.False(w.UI.clockPanel!.ActiveSelf);
        Assert.False(w.UI.menuPanel!.ActiveSelf);
        w.Tap(new Vector2(270, 500));
        Assert.False(DataManager.isClockMode);
    }

    [Fact]
    public void Clock_mode_is_stored_and_applied_at_the_next_start()
    {
        using var w = new MainScreenWorld(Veteran);
        w.UI.OnClickMenuClock(false);
        w.Build();
        w.Seconds(0.5f);
        Assert.True(DataManager.isClockMode);
        Assert.True(w.UI.clockPanel!.ActiveSelf);
        Assert.False(w.UI.menuPanel!.ActiveSelf);
        Assert.Equal(UIManager.ClockPixelBudget, w.UI.mainCamera!.PixelBudget);
    }

    [Fact]
    public void A_care_prompt_keeps_its_state_under_the_clock_but_is_not_drawn_over_it()
    {
        // Still learning to feed: the feeding prompt and the hand over the water are up.
        using var w = new MainScreenWorld(() =>
        {
            DataManager.tutorial_status = TUTORIL_STATUS.P2_FEED;
            DataManager.AddPlayerFish("f1_011", DateTime.Now.Date, 1f, 0);
            DataManager.SavePlayerFishList();
            // A cleanup dated now keeps the tank from being due for cleaning, so the prompt
            // expected below is the feeding one, status 2.
            DataManager.cleanup_date = DateTime.Now;
        });
        DataManager.satiety_rate = 40;
        w.Seconds(2f);
        Assert.Equal(2, UIManager.promptStatus);
        var hints = new[] { w.UI.promptText!.Node, w.UI.handFeed!.Node };
        Assert.All(hints, n => Assert.True(n.ActiveSelf));
        // Reads the opacity that results for a hint's own CanvasGroup. Being active and being
        // visible are checked apart, because clock mode leaves the hints active and only takes
        // their alpha to 0.
        static float Alpha(Rimbo.Engine.SceneGraph.Node n) => n.GetComponent<Rimbo.Engine.UI.CanvasGroup>()!.EffectiveAlpha;
        Assert.All(hints, n => Assert.Equal(1f, Alpha(n)));

        w.UI.OnClickMenuClock(true);
        w.Seconds(0.5f);
        Assert.Equal(2, UIManager.promptStatus);
        Assert.All(hints, n => Assert.True(n.ActiveSelf));
        Assert.All(hints, n => Assert.Equal(0f, Alpha(n)));

        // Leaving the clock must bring the hints back to full alpha without the feeding prompt
        // having been raised anew.
        w.Tap(new Vector2(270, 500));
        w.Seconds(0.5f);
        Assert.False(DataManager.isClockMode);
        Assert.All(hints, n => Assert.Equal(1f, Alpha(n)));
    }

    [Fact]
    public void The_power_saver_lowers_the_frame_rate_only_while_the_clock_shows_on_its_own()
    {
        using var w = new MainScreenWorld(Veteran);
        w.Seconds(0.5f);
        Assert.True(DataManager.ClockPowerSaver); // on unless the player turns it off
        // A ReducedFrameRate of 0 means that no reduction is in force.
        Assert.Equal(0, w.Scene.Clock.ReducedFrameRate);

        w.UI.OnClickMenuClock(true);
        w.Seconds(0.5f);
        Assert.Equal(UIManager.ClockPowerSaverFps, w.Scene.Clock.ReducedFrameRate);

        // A popup over the clock is drawn at the usual rate.
        w.UI.ShowMessage("hello", 0f, 676);
        w.Seconds(0.5f);
        Assert.Equal(0, w.Scene.Clock.ReducedFrameRate);
        // The popup is closed first, because an open popup already holds the rate at 0 and would
        // hide the effect of the setting changed next.
        PopupWindow.instance?.OnBackKey();
        w.Seconds(0.5f);

        DataManager.ClockPowerSaver = false;
        w.Seconds(0.1f);
        Assert.Equal(0, w.Scene.Clock.ReducedFrameRate);
        // Switched on again so that the 0 checked at the end comes from leaving the clock and not
        // from the setting.
        DataManager.ClockPowerSaver = true;
        w.Seconds(0.1f);

        w.Tap(new Vector2(270, 500));
        Assert.False(DataManager.isClockMode);
        w.Seconds(0.1f);
        Assert.Equal(0, w.Scene.Clock.ReducedFrameRate);
    }

    /// <summary>What the overlays asked the window's painter to draw: the textures by name and the flat fills.</summary>
    private sealed class DrawRecorder : IPainter2D
    {
        public readonly HashSet<Texture> Textures = new(ReferenceEqualityComparer.Instance);
        public int Fills, Frames;
        public int Width => 540;
        public int Height => 960;
        public void DrawTexture(Texture texture, Rect destination, Rect source, Color tint) => Textures.Add(texture);
        public void FillRect(Rect destination, Color color) => Fills++;
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public void Clear() { Textures.Clear(); Fills = 0; Frames = 0; }
    }

    [Fact]
    public void The_clock_draws_only_itself_and_rasterizes_its_label_once_per_new_text()
    {
        using var w = new MainScreenWorld(Veteran);
        w.UI.BatteryReading = () => (0.5f, BatteryStatus.Charging);
        var painter = new DrawRecorder();
        w.Scene.FrameRendered += () => { Overlays.DrawAll(painter); painter.Frames++; };
        w.Seconds(0.5f);
        Assert.Contains(painter.Textures, t => t.Name.Contains("status", StringComparison.Ordinal));

        w.UI.OnClickMenuClock(false);
        w.Seconds(1f); // the bars fade out and go
        var clock = w.UI.clockPanel!;
        var label = clock.FindDeep("time")!.GetComponent<UIText>()!;
        var labels = w.Scene.FindObjectsOfType<UIText>(includeInactive: true);
        var rasterized = labels.Select(l => l.RasterizeCount).ToArray();
        painter.Clear();
        int changes = 0;
        string shown = label.Text;
        for (int i = 0; i < 150; i++) // five seconds of the desk's clock, frame by frame
        {
            w.UtcNow = w.UtcNow.AddSeconds(1.0 / 30);
            w.Host.Step();
            if (label.Text != shown) { changes++; shown = label.Text; }
        }

        // Only the clock's own pictures are drawn: the label, the gauge's frame and charging mark,
        // and one flat fill a frame, the gauge's bar. Hidden bars, panels and screens draw nothing,
        // so nothing of theirs is uploaded either.
        var own = clock.GetComponentsInChildren<UIImage>(true).Select(i => i.Texture).OfType<Texture>().Append(label.Texture!);
        Assert.NotEmpty(painter.Textures);
        Assert.All(painter.Textures, t => Assert.Contains(t, own));
        Assert.Equal(painter.Frames, painter.Fills);

        // The colon blinks, so the text changes once a second; the label is rasterized exactly then.
        Assert.InRange(changes, 4, 6);
        for (int i = 0; i < labels.Count; i++)
            Assert.Equal(ReferenceEquals(labels[i], label) ? rasterized[i] + changes : rasterized[i], labels[i].RasterizeCount);
    }
}
