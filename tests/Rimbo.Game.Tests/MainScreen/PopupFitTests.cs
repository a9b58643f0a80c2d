/*
 * Plays the first day's popups through one game world per language and screen shape, and measures
 * each text against the panel around it. The theory moves the game from popup to popup, and its
 * local Check waits for each to settle before passing it to CheckFits. CheckFits takes the drawn
 * box from InkBounds and the wrapped lines from WrappedParagraphEnds, both read from the finished
 * text layout. The steps must stay in order, since later popups depend on the state left by
 * closing earlier ones.
 */
using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

/// <summary>
/// Every popup a new player meets on the first day, shown as the game shows it, in each language
/// and at phone and tablet shapes in both orientations: its words stay inside the panel, under
/// the picture, clear of every button, and no wrapped paragraph ends in a word left alone.
/// </summary>
[Collection("statics")]
public sealed class PopupFitTests
{
    public static IEnumerable<object[]> Cases()
    {
        // Five shapes times four languages give twenty cases, and each builds its own world.
        var shapes = new[] { (720, 1280), (1080, 2340), (1536, 2048), (1280, 720), (1024, 768) };
        foreach (var lang in new[] { "ja", "en", "th", "id" })
            foreach (var (w, h) in shapes)
                yield return new object[] { lang, w, h };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_first_day_popup_keeps_its_words_in_the_panel_and_clear_of_its_buttons(string lang, int width, int height)
    {
        // The world runs this callback after resetting the game statics and before creating the
        // scene, so the language set here survives the reset and is in place when the first text
        // is chosen.
        using var w = new MainScreenWorld(() =>
        {
            Rimbo.Assets.AssetResourceProvider.Register();
            FishMaterials.Init();
            DataManager.language = lang;
        }, width, height);
        var ui = w.UI;
        var popup = w.Popup;
        var seen = new List<string>();
        void Check(string state)
        {
            w.WaitPopupShown();
            w.Host.StepFrames(3);
            seen.Add(state);
            CheckFits(popup, $"{lang} {width}x{height} {state}");
        }

        Check("introduction");
        popup.OnClickOK();
        w.Host.Step();
        var chooser = w.Scene.FindObjectOfType<FishSelectPopup>()!;
        w.Seconds(2.2f);
        chooser.fishButtonList[4].OnClickFish();
        Check("keep-confirmation");
        Assert.True(popup.thumbnail!.Node.ActiveSelf);
        popup.OnClickOK();
        Check("got-new-fish");
        popup.OnClickOK();
        w.Seconds(1f);
        ui.OnClickCleanup();
        Check("cleaning-bonus");
        popup.OnClickOK();
        // A second cleaning on the same day opens a different popup, so the same call is made
        // twice.
        ui.OnClickCleanup();
        Check("cleaning-again");
        popup.OnClickOK();
        DataManager.satiety_rate = 100;
        ui.ShowFeedBonus();
        Check("feeding-bonus");
        popup.OnClickOK();
        ui.ShowGrewUp(1.5f);
        Check("growth-report");
        popup.OnClickOK();
        // With a reward reported as ready, the next growth report also shows the reward button,
        // which adds another obstacle for the text.
        ui.RewardReady = static () => true;
        ui.ShowGrewUp(2.3f);
        Check("growth-report-reward");
        Assert.True(popup.btnReward!.Node.ActiveSelf);
        popup.OnClickOK();
        ui.ShowQuitQuestion();
        Check("quit-question");
        popup.OnClickCancel();
        Assert.Equal(9, seen.Count);
    }

    private static void CheckFits(PopupWindow popup, string what)
    {
        var window = popup.window!;
        var txt = popup.txt!;
        var ink = InkBounds(txt, window);
        Assert.True(ink is not null, what + ": nothing drawn");
        var r = ink!.Value;
        var panel = window.Rect;
        Assert.True(r.X >= panel.X && r.XMax <= panel.XMax, $"{what}: words run out of the panel sideways ({r} in {panel})");
        Assert.True(r.YMax <= panel.YMax, $"{what}: words run over the panel's top ({r.YMax} > {panel.YMax})");
        foreach (var b in new[] { popup.btnOK, popup.btnCancel, popup.btnReward })
        {
            if (b is null || !b.Node.ActiveSelf) continue;
            // Rect.YMax is the button's top in its own space; going through world space puts it in
            // the panel's space, where the text box is. Only Y is used, so any X would do. A top
            // at -100 needs the text's bottom above -96.
            float top = window.ToLocal(b.ToWorld(new Vector2(0, b.Rect.YMax))).Y;
            Assert.True(r.Y > top + 4f, $"{what}: words reach down to the {b.Node.Name} ({r.Y} vs its top {top})");
            // The caption fits its button.
            var label = b.Node.Find("Text")!.GetComponent<UIText>()!;
            Assert.True(label.PreferredWidth <= label.RectTransform.Rect.Width + 0.5f, $"{what}: the {b.Node.Name} caption is wider than its button");
        }
        if (popup.thumbnail is { } pic && pic.Node.ActiveSelf)
        {
            float bottom = window.ToLocal(pic.RectTransform.ToWorld(new Vector2(0, pic.RectTransform.Rect.Y))).Y;
            Assert.True(r.YMax < bottom, $"{what}: words run under the picture ({r.YMax} vs its bottom {bottom})");
        }
        foreach (var (last, before) in WrappedParagraphEnds(txt))
        {
            // Japanese and Thai do not put spaces between words, so counting words only works for
            // the other languages. Spaced text needs at least two words on its last line; the rest
            // needs a third of the previous line's length, so after 20 characters a tail of 7
            // passes (21 >= 20) and 6 fails (18).
            bool spaced = txt.Text.Contains(' ') && !DataManager.language.StartsWith("ja", StringComparison.Ordinal) && !DataManager.language.StartsWith("th", StringComparison.Ordinal);
            if (spaced) Assert.True(last.Contains(' '), $"{what}: one word alone on a last line: \"{last}\" after \"{before}\"");
            else Assert.True(last.Length * 3 >= before.Length, $"{what}: a short tail on a last line: \"{last}\" after \"{before}\"");
        }
    }

    /// <summary>The drawn lines' box (each glyph's line box) in the panel's own space.</summary>
    private static Rect? InkBounds(UIText txt, UIRect window)
    {
        var layout = txt.Layout;
        float ppu = layout.Settings.PixelsPerUnit;
        var box = layout.Settings.Box;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var g in layout.Glyphs)
        {
            // Glyph Y grows downward in pixels from the top of the box, while the rect's Y grows
            // upward in units, hence the division and subtraction. With YMax 100, Y 40, size 20,
            // ascent 0.8 and 2 pixels per unit, the top is 100 - (40 - 16) / 2 = 88.
            y1 = MathF.Max(y1, box.YMax - (g.Y - g.Face.Ascent * g.SizePx) / ppu);
            y0 = MathF.Min(y0, box.YMax - (g.Y + g.Face.Descent * g.SizePx) / ppu);
            x0 = MathF.Min(x0, box.X + g.X / ppu);
            x1 = MathF.Max(x1, box.X + g.X / ppu + g.SizePx * 0.5f / ppu);
        }
        // With no glyphs the starting extremes are untouched and still crossed, which means
        // nothing was drawn.
        if (x0 > x1) return null;
        var a = window.ToLocal(txt.RectTransform.ToWorld(new Vector2(x0, y0)));
        var b = window.ToLocal(txt.RectTransform.ToWorld(new Vector2(x1, y1)));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>For every paragraph that wrapped: its last line and the line before it (visible characters only, tags left out).</summary>
    private static IEnumerable<(string Last, string Before)> WrappedParagraphEnds(UIText txt)
    {
        string text = txt.Text;
        var paragraph = new List<string>();
        var line = new System.Text.StringBuilder();
        float? top = null;
        var result = new List<(string, string)>();
        void EndLine()
        {
            // An empty line counts only if a visible character was already placed in this
            // paragraph, so the blank line between two paragraphs adds nothing.
            if (line.Length > 0 || top is not null) paragraph.Add(line.ToString().Trim());
            line.Clear();
        }
        void EndParagraph()
        {
            EndLine();
            if (paragraph.Count > 1) result.Add((paragraph[^1], paragraph[^2]));
            paragraph.Clear();
            top = null;
        }
        for (int k = 0; k < txt.CharacterCount; k++)
        {
            if (text[k] == '\n') { EndParagraph(); continue; }
            var ch = txt.Characters[k];
            if (ch.Width <= 0) continue; // tags and marks inside a cluster
            // A wrap leaves no character in the text; it shows only as a jump in CursorY. "aa bb
            // cc" broken after "bb" yields ("cc", "aa bb").
            if (top is { } t && MathF.Abs(t - ch.CursorY) > 0.5f) EndLine();
            top = ch.CursorY;
            line.Append(text[k]);
        }
        // The last paragraph has no newline to close it, so it is flushed here.
        EndParagraph();
        return result;
    }
}
