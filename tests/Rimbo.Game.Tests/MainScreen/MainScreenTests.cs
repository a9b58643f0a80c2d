/*
 * Covers the main screen as a whole: start-up and the introduction, the order in which Back closes
 * things, the bars that hide themselves, relayout on rotation, menu captions, sharing and the
 * review request. Each test builds a MainScreenWorld, acts through its taps, clicks, Back and UI
 * handlers, and advances time with Seconds or single host steps. Results are read from the
 * screen's nodes and from static flags such as PopupWindow.isActive, so the class belongs to the
 * "statics" collection.
 */
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using Rimbo.Game.ShopScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

[Collection("statics")]
public sealed class MainScreenTests
{
    /// <summary>
    /// A finished tutorial keeps the introduction from opening at start-up. This player is given no
    /// fish, so tests that need one must add it.
    /// </summary>
    private static void Veteran() => DataManager.tutorial_status = TUTORIL_STATUS.P3_END;

    [Fact]
    public void Start_up_runs_two_frames_after_init_and_a_new_player_sees_the_introduction_then_the_chooser()
    {
        // Start-up is left to the test, so that it can check the state after Init and after each
        // of the two frames.
        using var w = new MainScreenWorld(start: false);
        w.UI.Init();
        Assert.Equal(1, UIManager.resolutionChanged);
        w.Host.Step();
        Assert.Equal(2, UIManager.resolutionChanged);
        Assert.False(UIManager.IsInited());
        w.Host.Step();
        Assert.True(UIManager.IsInited());
        w.WaitPopupShown();
        Assert.Contains("Rimbo fish very easily", w.PopupText);
        Assert.Equal(new Vector2(822, 800), w.Popup.window!.SizeDelta);
        // The chooser must wait until the introduction has been closed; it is found one frame
        // after the click on OK.
        Assert.Null(w.Scene.FindObjectOfType<Rimbo.Game.ShopScreen.FishSelectPopup>());
        Assert.Equal(w.UI.appVersion, DataManager.whatsNewVersion);
        w.Click(w.Popup.btnOK!);
        Assert.False(PopupWindow.isActive);
        w.Host.Step();
        var chooser = w.Scene.FindObjectOfType<Rimbo.Game.ShopScreen.FishSelectPopup>();
        Assert.NotNull(chooser);
        var kids = w.UI.canvasTF!.Children;
        // Sibling order matters: the chooser goes in just before "popup" and "black", which stay
        // the last two children, so adding a screen must not simply append it.
        Assert.Equal("popup", kids[^2].Name);
        Assert.Equal("black", kids[^1].Name);
        Assert.Same(chooser!.Node, kids[^3]);
    }

    [Fact]
    public void A_player_who_owns_fish_gets_no_chooser_after_the_introduction()
    {
        // Owning a fish does not suppress the introduction, since the tutorial has not been
        // finished; it suppresses only the chooser after it.
        using var w = new MainScreenWorld(() => DataManager.AddPlayerFish("f1_011", DateTime.Now.Date, 1f, 0));
        w.WaitPopupShown();
        w.Popup.OnClickOK();
        w.Host.StepFrames(2);
        Assert.Null(w.Scene.FindObjectOfType<Rimbo.Game.ShopScreen.FishSelectPopup>());
    }

    [Fact]
    public void Back_key_order_popup_options_shop_paint_clock_then_the_quit_question()
    {
        bool quit = false;
        using var w = new MainScreenWorld(Veteran);
        w.UI.Quit = () => quit = true;
        w.Seconds(1);

        // Everything is opened at once, so each Back press shows which layer comes next. The clock
        // flag is set directly, without its button, as the other screens are already up.
        w.UI.OnClickOptions(true);
        w.UI.OnClickShop(true);
        PaintWindow.Open(w.UI.paintPanel);
        DataManager.isClockMode = true;
        w.UI.ShowMessage("hello", 0f, 676f);

        w.Back();
        Assert.False(PopupWindow.isActive);
        Assert.True(Options.isActive && Shop.isActive);
        w.Back();
        Assert.False(Options.isActive);
        Assert.True(Shop.isActive);
        w.Back();
        Assert.False(Shop.isActive);
        Assert.True(PaintWindow.isActive);
        w.Back();
        // Back in the fin choice leaves the paint screen for the shop.
        Assert.False(PaintWindow.isActive);
        Assert.True(Shop.isActive);
        // The shop is closed a second time here, because leaving the paint screen has opened it
        // again; just then does the clock become the next layer.
        w.Back();
        Assert.False(Shop.isActive);
        Assert.True(DataManager.isClockMode);
        w.Back();
        Assert.False(DataManager.isClockMode);
        w.Back();
        Assert.True(PopupWindow.isActive);
        Assert.Equal(LanguageHelper.GetText(TextType.MessageConfirmQuit), w.PopupText);
        Assert.Equal("Quit", w.OkLabel);
        w.Back(); // Cancel shows: the back key cancels
        Assert.False(quit);
        // With nothing left to close, Back raises the question afresh, and this time it is
        // confirmed.
        w.Back();
        w.Popup.OnClickOK();
        Assert.True(quit);
    }

    [Fact]
    public void Menu_and_status_show_on_a_touch_and_hide_ten_seconds_after_the_last_lift()
    {
        using var w = new MainScreenWorld(Veteran);
        // Eleven seconds without a touch exceed the ten-second limit, so the tap starts from
        // hidden bars.
        w.Seconds(11);
        Assert.False(w.UI.menuPanel!.ActiveSelf);
        w.Tap(new Vector2(270, 500));
        Assert.True(w.UI.menuPanel.ActiveSelf && w.UI.statusPanel!.ActiveSelf);
        w.Seconds(9.5f);
        Assert.True(w.UI.menuPanel.ActiveSelf);
        // 9.5 s plus 1.5 s makes 11 s since the lift, past the limit of ten.
        w.Seconds(1.5f);
        Assert.False(w.UI.menuPanel.ActiveSelf);
        Assert.False(w.UI.statusPanel!.ActiveSelf);
    }

    [Fact]
    public void Opening_a_screen_hides_the_bars_at_once_and_closing_it_backdates_the_touch()
    {
        using var w = new MainScreenWorld(Veteran);
        w.Tap(new Vector2(270, 500));
        // Counted after the tap, which may itself have dropped food, so that only the click on
        // Back is measured.
        int food = w.FoodCount;
        w.UI.OnClickShop(true);
        Assert.False(w.UI.menuPanel!.ActiveSelf);
        Assert.True(Shop.isActive && w.UI.shopPanel!.ActiveSelf);
        w.Seconds(0.3f); // the shop's fade and pop-in
        w.Click(w.Rig.Buttons["shopBack"].GetComponent<UIRect>()!);
        Assert.False(Shop.isActive);
        Assert.True(w.UI.menuPanel.ActiveSelf);
        Assert.Equal(food, w.FoodCount); // the lift from Back dropped nothing
    }

    [Fact]
    public void Rotation_relays_out_only_when_the_width_changes_and_raises_the_event()
    {
        using var w = new MainScreenWorld(Veteran);
        int raised = 0;
        UIManager.OnScreenRotation += () => raised++;
        w.Seconds(0.5f);
        // Settling at start-up may already have raised the event, so later counts are compared
        // with this one and not with zero.
        int before = raised;
        Device.SetHeadlessSize(540, 900); // same width
        w.Seconds(0.5f);
        Assert.Equal(before, raised);
        // Going from 540 to 960 wide is a real change of width. The device size and UIScreen.Size
        // are set together so that layout and device agree.
        Device.SetHeadlessSize(960, 540);
        UIScreen.Size = new Vector2(960, 540);
        w.Seconds(0.5f);
        Assert.Equal(before + 1, raised);
        Assert.False(UIManager.isPortrait);
        Assert.Equal(-8.2f, UIManager.foodDisappearY);
        Assert.Equal(new Vector2(1920, 1080), w.UI.cs!.ReferenceResolution);
        Assert.Equal(new Vector2(0, -180), w.UI.promptText!.RectTransform.AnchoredPosition);
        var share = w.Rig.Menu.share!.AnchoredPosition;
        var cleanup = w.Rig.Menu.cleanup!.AnchoredPosition;
        Assert.Equal(share.X, cleanup.X);
        // In landscape the two buttons share a column, with cleanup 640 units greater in Y than
        // share.
        Assert.Equal(640f, cleanup.Y - share.Y);
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    [InlineData("th")]
    [InlineData("id")]
    public void Menu_captions_fit_their_buttons_on_one_line(string lang)
    {
        using var w = new MainScreenWorld(() => { Veteran(); DataManager.language = lang; });
        // The tap makes sure the menu is showing, and two frames let the captions be laid out
        // before they are measured.
        w.Tap(new Vector2(270, 500));
        w.Host.StepFrames(2);
        foreach (var name in new[] { "cleanup", "shop", "clock", "options", "share" })
        {
            var label = w.UI.menuPanel!.Find(name + "/Text")!.GetComponent<UIText>()!;
            Assert.False(string.IsNullOrEmpty(label.Text));
            Assert.Equal(1, label.LineCount);
            // Half a unit of slack absorbs rounding in the text measurement. The size check after
            // it keeps a caption from fitting merely by shrinking below 14.
            Assert.True(label.PreferredWidth <= label.RectTransform.Rect.Width + 0.5f, $"{lang} {name}: {label.Text} {label.PreferredWidth} > {label.RectTransform.Rect.Width}");
            Assert.True(label.FontSize >= 14f, $"{lang} {name} shrank to {label.FontSize}");
        }
    }

    [Fact]
    public void Share_without_a_picture_writes_nothing_and_opens_no_share_action()
    {
        using var w = new MainScreenWorld(Veteran);
        // A picture left by an earlier share must be deleted even when no new one can be taken, or
        // the old one could be shared in its place.
        File.WriteAllText(Path.Combine(w.Dir, UIManager.ScreenShotName), "old");
        string? shared = null;
        w.UI.ShareFile = p => shared = p;
        w.UI.OnClickShare();
        w.Host.StepFrames(10); // the headless device reads no pixels back
        Assert.Null(shared);
        Assert.False(File.Exists(Path.Combine(w.Dir, UIManager.ScreenShotName))); // the old picture is gone
        // Sharing backdates the last touch by 2 s. Ten frames at 30 a second have passed since the
        // click, so the click was at Now - 0.333 and the touch counts as 2 s before that.
        Assert.Equal(w.Now - 10 / 30f - 2f, UIManager.mouseDownTime, 2);
    }

    /// <summary>
    /// The request stores 2 in reviewAsked and opens no popup, so a caller need not wait for an
    /// answer.
    /// </summary>
    [Fact]
    public void Review_request_only_records_that_it_was_asked()
    {
        using var w = new MainScreenWorld(Veteran);
        w.UI.ShowReviewPopup();
        Assert.Equal(2, DataManager.reviewAsked);
        Assert.False(PopupWindow.isActive);
    }
}
