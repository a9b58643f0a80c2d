/*
 * Drives the main screen from the keyboard: moving the focus through a popup, the letter keys that
 * stand for menu buttons, and feeding with F. Each test builds a MainScreenWorld with a player who
 * owns a fish, sends keys through Press and reads the result from static flags such as
 * Shop.isActive, or from the food count.
 */
using Rimbo.Engine.Input;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

[Collection("statics")]
public sealed class KeyboardTests
{
    private static void Veteran()
    {
        DataManager.AddPlayerFish("f1_011", DateTime.Now.Date, 1f, 0);
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
    }

    /// <summary>
    /// Sends one key and runs a frame so that it is handled. Shift is set before the key and
    /// cleared after the frame, so it cannot carry over into the next press.
    /// </summary>
    private static void Press(MainScreenWorld w, Key key, bool shift = false)
    {
        w.Scene.Input.ShiftHeld = shift;
        w.Host.Key(key);
        w.Host.Step();
        w.Scene.Input.ShiftHeld = false;
    }

    [Fact]
    public void The_quit_question_takes_tab_through_both_buttons_and_enter_quits_while_escape_cancels()
    {
        bool quit = false;
        using var w = new MainScreenWorld(Veteran);
        // The callback is replaced by a flag, so quitting can be observed without ending the test
        // run.
        w.UI.Quit = () => quit = true;
        w.Seconds(1);
        w.Back();
        w.WaitPopupShown();

        var nav = UIEventSystem.For(w.Scene).Navigator;
        // Only the popup's two buttons may be reached while the question is open; the menu buttons
        // behind it are left out.
        Assert.Equal(["btnOK", "btnCancel"], nav.ReachableButtons().Select(b => b.Node.Name));
        Press(w, Key.Tab);
        Assert.Equal("btnOK", nav.Focused!.Node.Name);
        Press(w, Key.Tab);
        Assert.Equal("btnCancel", nav.Focused!.Node.Name);
        Press(w, Key.Tab, shift: true);
        Assert.Equal("btnOK", nav.Focused!.Node.Name);

        w.Back();
        Assert.False(PopupWindow.isActive);
        Assert.False(quit);
        w.Back();
        w.WaitPopupShown();
        // No Tab is pressed in this second showing: Enter alone must choose Quit.
        Press(w, Key.Enter);
        Assert.True(quit);
    }

    [Theory]
    [InlineData(Key.B, "shop")]
    [InlineData(Key.O, "options")]
    [InlineData(Key.K, "clock")]
    public void Main_screen_keys_do_what_their_menu_buttons_do_and_nothing_over_a_popup(Key key, string what)
    {
        using var w = new MainScreenWorld(Veteran);
        w.Seconds(11); // the menu has hidden itself: the key still works
        // The discard arm stands for "clock", the remaining case of the table.
        bool Done() => what switch { "shop" => Shop.isActive, "options" => Options.isActive, _ => DataManager.isClockMode };

        w.UI.ShowMessage("hello", 0f, 676f);
        w.WaitPopupShown();
        Press(w, key);
        Assert.False(Done());
        w.Popup.OnClickOK();
        // Frames pass between closing the popup and pressing again, so the second press meets the
        // main screen alone.
        w.Host.StepFrames(2);

        Press(w, key);
        Assert.True(Done());
    }

    /// <summary>
    /// In the cleaning stage F drops nothing; from the feeding stage on, one press drops one
    /// pellet.
    /// </summary>
    [Theory]
    [InlineData(TUTORIL_STATUS.P1_CLEAN_UP, 0)]
    [InlineData(TUTORIL_STATUS.P2_FEED, 1)]
    public void F_feeds_at_the_centre_once_the_player_may_feed(TUTORIL_STATUS stage, int pellets)
    {
        using var w = new MainScreenWorld(() => { DataManager.AddPlayerFish("f1_011", DateTime.Now.Date, 1f, 0); DataManager.tutorial_status = stage; });
        w.Seconds(1);
        Press(w, Key.F);
        Assert.Equal(pellets, w.FoodCount);
    }
}
