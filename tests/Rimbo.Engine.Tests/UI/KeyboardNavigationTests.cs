/*
 * Exercises keyboard control of the UI: Tab order, Enter and Space, the focus ring and scrolling
 * by keys. The button tests share a scene whose clicks are written by name into a log, so a test
 * can tell which button was pressed and that no other was. Keys go through one helper that also
 * runs a frame, after which a test reads the navigator's focus, the log, the scroll position or
 * the recorded paint calls. Showing or hiding the popup is likewise followed by a frame before its
 * effect is checked.
 */
using System.Numerics;
using Rimbo.Engine.Input;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;

namespace Rimbo.Engine.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the engine keeps
/// static state that they share, such as UIScreen.Size and the font chain.
/// </summary>
[Collection("statics")]
public class KeyboardNavigationTests
{
    /// <summary>
    /// Positions are offsets from the parent's centre with y upwards, and the height is half of
    /// size, so the default button is 200 by 100.
    /// </summary>
    private static UIButton Button(UiFixture f, string name, Vector2 pos, List<string> log, Node? parent = null, float size = 200)
    {
        var r = f.Rect(name, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size / 2), parent);
        r.Node.AddComponent<UIImage>();
        var b = r.Node.AddComponent<UIButton>();
        b.Clicked += () => log.Add(name);
        return b;
    }

    private static void Press(UiFixture f, Key key, bool shift = false, bool alt = false)
    {
        // The modifiers must be set before the step, because the key is handled while that frame
        // runs.
        f.Scene.Input.ShiftHeld = shift;
        f.Scene.Input.AltHeld = alt;
        f.Host.Key(key);
        f.Host.Step();
        // Both are cleared again so that the next press starts without modifiers.
        f.Scene.Input.ShiftHeld = f.Scene.Input.AltHeld = false;
    }

    private static UIFocusNavigator Nav(UiFixture f) => UIEventSystem.For(f.Scene).Navigator;

    /// <summary>A screen of four buttons in two rows, with a popup over it: a full-screen backdrop holding OK and Cancel.</summary>
    private static (UiFixture F, List<string> Log, Node Popup, UIButton[] Screen, UIButton Ok, UIButton Cancel) Make()
    {
        var f = new UiFixture(1080, 1920);
        var log = new List<string>();
        // The creation order differs from the reading order on purpose of the Tab test. The
        // top-right button also sits 3 units higher than the top-left one, so a plain sort by
        // height would wrongly visit it first.
        var screen = new[]
        {
            Button(f, "bottom-right", new Vector2(250, -600), log), Button(f, "top-left", new Vector2(-250, 600), log),
            Button(f, "bottom-left", new Vector2(-250, -600), log), Button(f, "top-right", new Vector2(250, 603), log),
        };
        var popup = f.Rect("popup", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920)).Node;
        popup.AddComponent<UIImage>();
        var cancel = Button(f, "cancel", new Vector2(200, 0), log, popup);
        var ok = Button(f, "ok", new Vector2(-200, 0), log, popup);
        ok.IsDefault = true;
        popup.SetActive(false);
        f.Host.Step();
        return (f, log, popup, screen, ok, cancel);
    }

    [Fact]
    public void Tab_goes_through_the_buttons_in_reading_order_and_round_and_shift_tab_goes_back()
    {
        var (f, _, _, screen, _, _) = Make();
        var seen = new List<string>();
        // Five presses for four buttons: the fifth shows the wrap back to the first.
        for (int i = 0; i < 5; i++) { Press(f, Key.Tab); seen.Add(Nav(f).Focused!.Node.Name); }
        Assert.Equal(["top-left", "top-right", "bottom-left", "bottom-right", "top-left"], seen);
        // The focus is on top-left again, so one step back has to wrap to the last button.
        Press(f, Key.Tab, shift: true);
        Assert.Equal("bottom-right", Nav(f).Focused!.Node.Name);

        // Buttons that cannot be pressed are passed over.
        screen[1].Interactable = false;
        screen[3].Node.SetActive(false);
        // From bottom-right the next two in order are top-left (not interactable) and top-right
        // (inactive), so the focus lands on bottom-left.
        Press(f, Key.Tab);
        Assert.Equal("bottom-left", Nav(f).Focused!.Node.Name);
        Press(f, Key.Tab);
        Assert.Equal("bottom-right", Nav(f).Focused!.Node.Name);
    }

    [Fact]
    public void On_an_open_popup_tab_reaches_only_its_buttons_starting_at_the_default_and_enter_presses_the_focused_one()
    {
        var (f, log, popup, _, _, _) = Make();
        popup.SetActive(true);
        f.Host.Step();
        var seen = new List<string>();
        for (int i = 0; i < 3; i++) { Press(f, Key.Tab); seen.Add(Nav(f).Focused!.Node.Name); }
        Assert.Equal(["ok", "cancel", "ok"], seen);
        // The focus moves from ok to cancel, so the Enter below proves that the focused button
        // wins over the default one.
        Press(f, Key.Tab);
        Press(f, Key.Enter);
        Assert.Equal(["cancel"], log);
    }

    [Theory]
    [InlineData(Key.Enter, false, "ok")]
    [InlineData(Key.Space, false, "ok")]
    [InlineData(Key.Enter, true, null)]       // Alt+Enter belongs to the window (full screen)
    public void Enter_and_space_press_the_default_button_when_nothing_has_the_focus(Key key, bool alt, string? clicked)
    {
        var (f, log, popup, _, _, _) = Make();
        Press(f, key, alt: alt);
        Assert.Empty(log);   // the screen below has no default button
        popup.SetActive(true);
        f.Host.Step();
        Press(f, key, alt: alt);
        Assert.Equal(clicked is null ? [] : [clicked], log);
    }

    [Fact]
    public void A_keyboard_user_whose_focus_is_covered_by_a_popup_lands_on_its_default_button()
    {
        var (f, log, popup, _, ok, _) = Make();
        Press(f, Key.Tab);
        popup.SetActive(true);
        f.Host.Step();
        // The covered button had the focus; no further key is needed for it to move to the default
        // button.
        Assert.Same(ok, Nav(f).Focused);
        popup.SetActive(false);
        f.Host.Step();
        // Closing the popup clears the focus; it does not return to the button that had it before.
        Assert.Null(Nav(f).Focused);
        Assert.Empty(log);
    }

    [Fact]
    public void The_focus_ring_is_drawn_after_tab_around_the_button_and_goes_with_the_next_pointer_press()
    {
        var (f, _, _, _, _, _) = Make();
        // The ring is recognised by its tint alone: a fill with full red and little blue.
        static bool Ring(RecordingPainter p) => p.Calls.Any(c => c.Kind == "fill" && c.Tint.R == 1f && c.Tint.B < 0.3f);
        Assert.False(Ring(f.Draw()));
        Press(f, Key.Tab);
        var painter = f.Draw();
        Assert.True(Ring(painter));
        var ring = painter.Calls.Where(c => c.Kind == "fill" && c.Tint.R == 1f && c.Tint.B < 0.3f).ToList();
        // The ring encloses the focused button's rectangle on the screen (top-left at 1080/2 - 250 - 100, 1920/2 - 600 - 50).
        Assert.True(ring.Min(c => c.Dest.X) < 190 && ring.Max(c => c.Dest.X + c.Dest.Width) > 390);
        Assert.True(ring.Min(c => c.Dest.Y) < 310 && ring.Max(c => c.Dest.Y + c.Dest.Height) > 410);

        // This point lies outside the four buttons, so a press on empty ground is enough to remove
        // the ring.
        f.Tap(new Vector2(10, 10));
        Assert.False(Ring(f.Draw()));
    }

    [Fact]
    public void Arrow_and_page_keys_scroll_the_list_that_is_shown()
    {
        var f = new UiFixture(1080, 1920);
        var view = f.Rect("list", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
        var list = view.Node.AddComponent<UIScrollList>();
        // Ten rows of 100 are taller than the 600-unit viewport, which leaves room to scroll.
        for (int i = 0; i < 10; i++) f.Add("row" + i, list.Content.Node).AddComponent<UIRect>().SizeDelta = new Vector2(0, 100);
        view.Node.AddComponent<UIImage>();
        f.Host.Step();

        Press(f, Key.Down);
        float afterDown = list.ContentPosition;
        Assert.True(afterDown > 0);
        Press(f, Key.PageDown);
        Assert.True(list.ContentPosition > afterDown);
        Press(f, Key.PageUp);
        Press(f, Key.Up);
        Assert.Equal(0, list.ContentPosition, 2);
    }
}
