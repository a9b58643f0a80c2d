/*
 * Checks the popup window on its own: button layout, callbacks, closing, and the coin icons laid
 * over a marker character in the text. Most tests build the world with start-up skipped, so that
 * no popup of the game's own is in the way, and call Show and SetButtonText directly. Closing goes
 * through a simulated click, the Back key or the click handlers, and the result is read from the
 * callbacks and the static isActive flag.
 */
using System.Numerics;
using Rimbo.Game.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

/// <summary>
/// xUnit runs classes of one collection one after another. These tests need that because the world
/// changes static state such as the device clock, settings and language.
/// </summary>
[Collection("statics")]
public sealed class PopupWindowTests
{
    /// <summary>
    /// A lone OK button is 280 wide for "OK" and "Claim" but 500 for "Menerima" and "Close!".
    /// Cancel moves OK left to -137 and holds it at 280 whatever the label. A visible reward button
    /// lifts OK to 332 and widens it to 500.
    /// </summary>
    [Theory]
    // cancel, reward, OK label -> OK position and width
    [InlineData(true, true, "OK", -137f, 151f, 280f, false)]   // Reward shows only without Cancel
    [InlineData(false, false, "OK", 0f, 151f, 280f, false)]
    [InlineData(false, false, "Menerima", 0f, 151f, 500f, false)]
    [InlineData(false, false, "Claim", 0f, 151f, 280f, false)]
    [InlineData(false, false, "Close!", 0f, 151f, 500f, false)]
    [InlineData(true, false, "Menerima", -137f, 151f, 280f, false)]
    [InlineData(false, true, "OK", 0f, 332f, 500f, true)]
    public void Button_layout(bool cancel, bool reward, string ok, float x, float y, float width, bool rewardShown)
    {
        using var w = new MainScreenWorld(start: false);
        var p = w.Popup;
        p.Show(0f, null, null, cancel, reward, 676f);
        p.SetButtonText(ok, cancel ? "Cancel" : "", reward ? "Watch" : "");
        Assert.Equal(new Vector2(x, y), p.btnOK!.AnchoredPosition);
        Assert.Equal(new Vector2(width, 130f), p.btnOK.SizeDelta);
        Assert.Equal(rewardShown, p.btnReward!.Node.ActiveSelf);
        Assert.Equal(cancel, p.btnCancel!.Node.ActiveSelf);
        Assert.Equal(new Vector2(822f, 676f), p.window!.SizeDelta);
    }

    /// <summary>
    /// The label is set once, before either Show, so the second width can only come from Show
    /// working it out again from the kept label and the new cancel flag.
    /// </summary>
    [Fact]
    public void Labels_set_before_show_decide_the_width_and_a_later_show_keeps_it()
    {
        using var w = new MainScreenWorld(start: false);
        var p = w.Popup;
        p.SetButtonText("Menerima", "", "");
        p.Show(0f, null, null, false, false, 676f);
        Assert.Equal(500f, p.btnOK!.SizeDelta.X);
        // The same label on a popup with Cancel is normal width again.
        p.Show(0f, null, null, true, false, 676f);
        Assert.Equal(280f, p.btnOK.SizeDelta.X);
    }

    [Fact]
    public void A_double_press_runs_the_end_callback_once_and_the_start_callback_runs_after_delay_and_fade()
    {
        using var w = new MainScreenWorld(start: false);
        var p = w.Popup;
        int ends = 0;
        float started = -1;
        float shownAt = w.Now;
        p.Show(0.5f, () => started = w.Now, _ => ends++, false, false, 676f);
        Assert.True(PopupWindow.isActive);
        w.Host.StepUntil(() => started >= 0, 200);
        // The delay takes 0.5 s and the fade about 0.3 s more; the upper bound leaves room for
        // whole frames. If the callback never ran, started is still -1 and this fails.
        Assert.InRange(started - shownAt, 0.79f, 0.9f);
        w.Click(p.btnOK!);
        // Calling the handler directly skips the pointer's hit test, so the handler itself must
        // ignore a popup that is already closed.
        p.OnClickOK();
        w.Click(p.btnOK!);
        Assert.Equal(1, ends);
        Assert.False(PopupWindow.isActive);
        Assert.False(p.Node.ActiveSelf);
    }

    [Fact]
    public void An_end_callback_that_opens_a_new_popup_leaves_it_open()
    {
        using var w = new MainScreenWorld(start: false);
        var p = w.Popup;
        CLOSE_TYPE? first = null;
        // The callback reopens the same window while it is closing. Any closing work done after
        // the callback would hide the second popup or clear its flag.
        p.Show(0f, null, ct =>
        {
            first = ct;
            p.Show(0f, null, null, false, false, 676f);
            p.SetText("second");
        }, true, false, 676f);
        p.OnClickCancel();
        Assert.Equal(CLOSE_TYPE.CANCEL, first);
        Assert.True(PopupWindow.isActive);
        Assert.True(p.Node.ActiveSelf);
        Assert.Equal("second", p.txt!.Text);
    }

    [Fact]
    public void Showing_while_open_replaces_and_never_runs_the_earlier_end_callback()
    {
        using var w = new MainScreenWorld(start: false);
        var p = w.Popup;
        bool firstRan = false;
        CLOSE_TYPE? second = null;
        p.Show(0f, null, _ => firstRan = true, false, false, 676f);
        p.Show(0f, null, ct => second = ct, false, false, 676f);
        p.OnClickOK();
        Assert.False(firstRan);
        Assert.Equal(CLOSE_TYPE.OK, second);
    }

    /// <summary>
    /// With a reward on offer Back still reports OK, so the key cannot claim the reward by
    /// accident.
    /// </summary>
    [Theory]
    [InlineData(true, false, CLOSE_TYPE.CANCEL)]
    [InlineData(false, true, CLOSE_TYPE.OK)]
    [InlineData(false, false, CLOSE_TYPE.OK)]
    public void Back_key_closes_with_cancel_or_ok_never_reward(bool cancel, bool reward, CLOSE_TYPE expected)
    {
        using var w = new MainScreenWorld(start: false);
        w.UI.Init();
        w.Host.StepFrames(2);
        CLOSE_TYPE? got = null;
        w.Popup.Show(0f, null, ct => got = ct, cancel, reward, 676f);
        w.Back();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_coin_icon_sits_over_the_marker_and_hides_without_one()
    {
        using var w = new MainScreenWorld(start: false);
        var p = w.Popup;
        p.Show(0f, null, null, false, false, 676f);
        p.SetText("Finished cleaning the tank.\n\nDaily cleaning reward\n<size=86>・ <color=#FBB700>300</color></size>");
        w.Host.StepFrames(2);
        Assert.True(p.coinIcon!.Node.ActiveSelf);
        var txt = p.txt!;
        int i = txt.Text.IndexOf('・');
        var ch = txt.Characters[i];
        float ppu = txt.PixelsPerUnit;
        // The icon's centre lies in the middle of the marker's cell, and the icon is about its size.
        float left = ch.CursorX / ppu, em = ch.Width / ppu, top = ch.CursorY / ppu;
        // Layout values are in pixels and are divided into units first. For a marker at left 100
        // with a cell 40 wide, the icon's centre must lie between 116 and 124, 12 to 44 below the
        // cell's top, and its width between 32 and 40.
        Assert.InRange(p.coinIcon.AnchoredPosition.X, left + em * 0.4f, left + em * 0.6f);
        Assert.InRange(p.coinIcon.AnchoredPosition.Y, top - em * 1.1f, top - em * 0.3f);
        Assert.InRange(p.coinIcon.SizeDelta.X, em * 0.8f, em);

        p.SetText("Your fish grew 1.5mm.");
        w.Host.StepFrames(2);
        Assert.False(p.coinIcon.Node.ActiveSelf);
    }

    [Fact]
    public void The_reward_caption_fits_its_button_and_its_coin_sits_on_the_marker_in_every_language()
    {
        using var w = new MainScreenWorld(start: false);
        var p = w.Popup;
        foreach (var lang in new[] { "ja", "en", "th", "id" })
        {
            // Only the static language changes between rounds; the world stays the same, so the
            // caption is fetched again and two frames are stepped before measuring.
            Rimbo.Game.Core.DataManager.language = lang;
            p.Show(0f, null, null, false, true, 676f);
            p.SetButtonText("OK", "", Rimbo.Game.Core.LanguageHelper.GetText(Rimbo.Game.Core.TextType.ButtonWatchAd));
            w.Host.StepFrames(2);
            var label = p.rewardBtnTxt!;
            Assert.True(label.PreferredWidth <= label.RectTransform.Rect.Width + 0.5f, lang);
            int i = label.Text.IndexOf('・');
            var ch = label.Characters[i];
            float left = ch.CursorX / label.PixelsPerUnit, em = ch.Width / label.PixelsPerUnit;
            Assert.InRange(p.rewardBtnCoinIcon!.AnchoredPosition.X, left + em * 0.4f, left + em * 0.6f);
            p.OnClickOK();
        }
    }

    [Fact]
    public void Closing_backdates_the_touch_so_the_lift_drops_no_food()
    {
        using var w = new MainScreenWorld();
        w.Popup.Show(0f, null, null, false, false, 676f);
        w.Popup.OnClickOK();
        // The recorded press time is moved to two seconds before now, so the lift that follows
        // looks like the end of a long hold and not a fresh tap.
        Assert.Equal(w.Now - 2f, UIManager.mouseDownTime, 3);
    }
}
