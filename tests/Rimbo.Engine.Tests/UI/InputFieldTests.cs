/*
 * Drives a text field the way a user would: Make lays it out and taps it for focus, and Keys and
 * Type queue input and run a frame for the field to handle it. The tests then compare the text,
 * selection, caret and clipboard. The clipboard is reached through the static UIInput, so a test
 * that needs certain contents sets or cuts them itself.
 */
using System.Numerics;
using Rimbo.Engine.Input;
using Rimbo.Engine.UI;

namespace Rimbo.Engine.Tests.UI;

[Collection("statics")]
public class InputFieldTests
{
    private static (UiFixture F, UIInputField Field) Make(bool password = false)
    {
        var f = new UiFixture(1080, 1920);
        var r = f.Rect("field", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 120));
        var field = r.Node.AddComponent<UIInputField>();
        field.IsPassword = password;
        field.TextComponent.FontSize = 50;
        f.Host.Step();
        f.Tap(new Vector2(540, 960));
        Assert.True(field.IsFocused);
        return (f, field);
    }

    private static void Keys(UiFixture f, bool ctrl, bool shift, params Key[] keys)
    {
        // The modifiers must be set before the frame that handles the keys, and are cleared
        // afterwards so that later typing is not taken as a shortcut.
        f.Host.Input.ControlHeld = ctrl;
        f.Host.Input.ShiftHeld = shift;
        foreach (var k in keys) f.Host.Input.PressKey(k);
        f.Host.Step();
        foreach (var k in keys) f.Host.Input.ReleaseKey(k);
        f.Host.Input.ControlHeld = f.Host.Input.ShiftHeld = false;
    }

    private static void Type(UiFixture f, string s)
    {
        // The characters all go in before one frame, so a whole string raises ValueChanged once.
        foreach (char c in s) f.Host.Input.Type(c);
        f.Host.Step();
    }

    [Fact]
    public void Typing_editing_selection_and_clipboard()
    {
        var (f, field) = Make();
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        Type(f, "RIMBO-1234");
        Assert.Equal("RIMBO-1234", field.Text);
        Keys(f, false, false, Key.Backspace);
        Keys(f, false, false, Key.Home);
        Keys(f, false, true, Key.Right);
        // Shift extends the selection from the caret at Home over two characters, "RI"; the cut
        // then puts them on the clipboard for the paste at the end.
        Keys(f, false, true, Key.Right);
        Assert.Equal("RI", field.SelectedText);
        Keys(f, true, false, Key.X);
        Assert.Equal("MBO-123", field.Text);
        Keys(f, false, false, Key.End);
        Keys(f, true, false, Key.V);
        Assert.Equal("MBO-123RI", field.Text);
        Keys(f, true, false, Key.A);
        Type(f, "x");
        Assert.Equal("x", field.Text);
        // Moving the caret, selecting and copying to the selection add no entry; only edits do, in
        // order.
        Assert.Equal(new[] { "RIMBO-1234", "RIMBO-123", "MBO-123", "MBO-123RI", "x" }, changes);
    }

    [Fact]
    public void Paste_drops_line_breaks_and_respects_the_limit()
    {
        var (f, field) = Make();
        field.CharacterLimit = 8;
        // Without its line breaks the text is the 11 characters "abcdefghijk", which the limit
        // cuts to 8.
        UIInput.SetClipboard("abc\ndef\r\nghijk");
        Keys(f, true, false, Key.V);
        Assert.Equal("abcdefgh", field.Text);
    }

    [Fact]
    public void A_password_shows_dots_and_cannot_be_copied()
    {
        var (f, field) = Make(password: true);
        Type(f, "secret");
        Assert.Equal("••••••", field.TextComponent.Text);
        // A known text on the clipboard shows whether the copy wrote anything.
        UIInput.SetClipboard("before");
        Keys(f, true, false, Key.A);
        Keys(f, true, false, Key.C);
        Assert.Equal("before", UIInput.GetClipboard());
    }

    [Fact]
    public void A_press_places_the_caret_at_the_nearest_character_and_a_press_elsewhere_takes_the_focus_away()
    {
        var (f, field) = Make();
        field.Text = "WWWWWWWW";
        // Places the new characters before their positions are read for the tap.
        f.Canvas.UpdateLayout();
        var label = field.TextComponent;
        float p = label.PixelsPerUnit;
        var c3 = label.Characters[3];
        // A fifth of the way into character 3 is nearer its left edge than its right, so the caret
        // goes to 3. Dividing by PixelsPerUnit turns text pixels into canvas units.
        var at = label.RectTransform.ToWorld(new Vector2((c3.CursorX + c3.Width * 0.2f) / p, 0));
        f.Tap(at);
        Assert.Equal(3, field.CaretPosition);
        // The field covers x 190 to 890 and y 900 to 1020, so this press misses it.
        f.Tap(new Vector2(100, 100));
        Assert.False(field.IsFocused);
        Type(f, "zz");
        Assert.Equal("WWWWWWWW", field.Text);
    }
}
