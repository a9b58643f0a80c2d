/*
 * Tests text layout from tagged string to glyphs: character positions, tags, wrapping, balanced
 * lines, truncation, scripts and fonts, and when the texture is rebuilt. Tests mostly place one
 * label at the canvas centre and read its Characters, which are indexed by the raw string with its
 * tags, so IndexOf on the source text finds the matching entry. Cursor positions are pixels
 * measured from the label's pivot, with y upwards. A label works out its layout anew when a
 * property has changed, so tests may set one and read the result directly.
 */
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Text;

namespace Rimbo.Engine.Tests.UI;

/// <summary>
/// One test swaps the static font chain and another the static screen size, so running these in
/// parallel with other tests would disturb both.
/// </summary>
[Collection("statics")]
public class TextLayoutTests
{
    /// <summary>
    /// This is U+30FB, the katakana middle dot, a full-width character that the tests look up by
    /// index.
    /// </summary>
    private const string Marker = "・";

    private static UIText Label(UiFixture f, string text, float w = 800, float h = 400, float size = 60)
    {
        // The pivot is at the centre, so with upper-left alignment a line starts at minus half the
        // width, for example -400 for the default 800.
        var r = f.Rect("label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        var t = r.Node.AddComponent<UIText>();
        t.FontSize = size;
        t.Alignment = TextAlignment.UpperLeft;
        t.Text = text;
        f.Canvas.UpdateLayout();
        return t;
    }

    [Fact]
    public void The_marker_entry_found_by_its_index_in_the_tagged_text_is_the_markers_own()
    {
        var f = new UiFixture(1440, 2560);   // 1.333 pixels per unit
        const string text = "\n\nDaily cleaning reward\n<size=86>・ <color=#FBB700>300</color></size>";
        var t = Label(f, text);
        int i = text.IndexOf(Marker, StringComparison.Ordinal);

        // Tags and line breaks count too: there is one entry for each char of the source string.
        Assert.Equal(text.Length, t.CharacterCount);
        // 1440 / 1080 = 4/3, so unit sizes have to be multiplied by this before they are compared
        // with pixel values.
        Assert.Equal(4f / 3f, t.PixelsPerUnit, 4);
        var marker = t.Characters[i];
        // A full-width character of the 86-unit size.
        Assert.InRange(marker.Width / t.PixelsPerUnit, 80, 92);
        // Tag characters take no room and stand where the tag stands.
        int tagStart = text.IndexOf("<size", StringComparison.Ordinal);
        for (int k = tagStart; k < i; k++) Assert.Equal(0, t.Characters[k].Width);
        // The tag's entry holds the cursor as it was when the tag was met, which is where the next
        // visible character starts.
        Assert.Equal(marker.CursorX, t.Characters[tagStart].CursorX, 3);
        int colorTag = text.IndexOf("<color", StringComparison.Ordinal);
        Assert.Equal(0, t.Characters[colorTag].Width);
        // The digits after the closing tag follow the marker and the space on the same line.
        var three = t.Characters[text.IndexOf('3')];
        Assert.True(three.CursorX > marker.CursorX + marker.Width);
        Assert.Equal(marker.CursorY, three.CursorY, 3);
        // Upper-left alignment: the first line starts at the label's left edge (pivot at the centre).
        Assert.Equal(-400 * t.PixelsPerUnit, t.Characters[0].CursorX, 2);
    }

    [Fact]
    public void Laying_out_other_texts_in_between_never_changes_a_layout()
    {
        // The layout reuses its working space from one text to the next: nothing of a longer,
        // tagged or wrapped text may be left over for the next one.
        var texts = new[]
        {
            "Daily cleaning reward\n<size=86>・ <color=#FBB700>300</color></size>",
            "21:07",
            "รางวัลทำความสะอาดประจำวัน แล้วก็ <b>ปลา</b>",
            "毎日のお掃除ボーナス、<i>ありがとう</i>ございます。とても長い文章がここで折り返されます。",
            "",
            "<color=red>x</color>",
        };
        // The same box and flags serve each text, so a difference between two results can come
        // from nothing but the order of the calls.
        TextSettings Settings(string t) => new(t, 48, Rimbo.Engine.Rendering.Color.White, false, false, TextAlignment.MiddleCenter,
            HorizontalOverflow.Wrap, VerticalOverflow.Truncate, 1f, true, new Rimbo.Engine.Rendering.Rect(-200, -150, 400, 300), 1.25f);
        // The reference pass goes in array order. The rounds below use another order, so that a
        // text follows a different one: text 1 comes after text 0 here and after text 5 there.
        var alone = texts.Select(t => TextLayoutEngine.Layout(Settings(t))).ToArray();
        for (int round = 0; round < 2; round++)
            foreach (int k in new[] { 3, 0, 5, 1, 4, 2 })
            {
                var again = TextLayoutEngine.Layout(Settings(texts[k]));
                Assert.Equal(alone[k].Characters, again.Characters);
                Assert.Equal(alone[k].Glyphs, again.Glyphs);
                // The line count, bounds and preferred width are compared as well, since they
                // could keep an old value even when the glyphs agree.
                Assert.Equal((alone[k].LineCount, alone[k].PixelBounds, alone[k].PreferredWidthPx), (again.LineCount, again.PixelBounds, again.PreferredWidthPx));
            }
    }

    /// <summary>The text of each laid-out line, trimmed, in order (lines told apart by their top).</summary>
    private static List<string> Lines(UIText t)
    {
        var lines = new List<string>();
        float? top = null;
        var sb = new System.Text.StringBuilder();
        for (int k = 0; k < t.CharacterCount; k++)
        {
            // A line break is skipped so that its own cursor is not taken for a line. Empty lines
            // therefore do not appear in the result.
            if (t.Text[k] == '\n') continue;
            float y = t.Characters[k].CursorY;
            // A change of more than half a pixel in the cursor's y starts a new line; smaller
            // differences are treated as rounding.
            if (top is { } prev && MathF.Abs(prev - y) > 0.5f) { lines.Add(sb.ToString().Trim()); sb.Clear(); }
            top = y;
            sb.Append(t.Text[k]);
        }
        // The last line has no successor to close it, so it is added here. An empty text gives one
        // empty string.
        lines.Add(sb.ToString().Trim());
        return lines;
    }

    [Theory]
    [InlineData("Setelah membersihkan dan memberi makan,")]
    [InlineData("Your fish tank water is dirty and it needs you now.")]
    [InlineData("清潔にした後は、魚を眺めて楽しむだけです。")]
    public void Balanced_lines_keep_the_line_count_and_leave_no_word_alone_at_the_end(string text)
    {
        var f = new UiFixture(1080, 1920);
        // At 2000 units the text fits on one line, so PreferredWidth is its full unwrapped width.
        var greedy = Label(f, text, w: 2000, size: 40);
        // A box a little narrower than the text: a plain wrap leaves only its last word below.
        float width = greedy.PreferredWidth - 10f;
        greedy.RectTransform.SizeDelta = new Vector2(width, 400);
        f.Canvas.UpdateLayout();
        var greedyLines = Lines(greedy);
        // The fixture is a text whose plain wrap leaves a short tail on its last line.
        Assert.Equal(2, greedyLines.Count);
        // Makes sure the case is worth balancing. For the first text the plain wrap gives 32
        // characters and then "makan," with 6, and 6 * 3 = 18 is below 32.
        Assert.True(greedyLines[1].Length * 3 < greedyLines[0].Length, string.Join(" | ", greedyLines));

        greedy.BalanceLines = true;
        var balanced = Lines(greedy);
        Assert.Equal(2, balanced.Count);
        // Spaces are left out of the comparison because trimming the lines drops the one at the
        // break.
        Assert.Equal(text.Replace(" ", ""), string.Concat(balanced).Replace(" ", ""));
        // The last line must be longer than half the first. A split of 20 and 18 characters
        // passes, since 36 is more than 20.
        Assert.True(balanced[1].Length * 2 > balanced[0].Length, string.Join(" | ", balanced));
        // Where the text has spaces, one inside the last line means that at least two words stand
        // there.
        if (text.Contains(' ')) Assert.Contains(' ', balanced[1]);
        // Balancing may move a break but must not make a line wider than the box, half a unit
        // aside.
        Assert.True(greedy.PreferredWidth <= width + 0.5f);
    }

    [Fact]
    public void Balanced_japanese_ends_its_line_after_a_particle_not_inside_a_word()
    {
        var f = new UiFixture(1080, 1920);
        const string text = "リンボフィッシュをとても手軽に飼えます。";
        var t = Label(f, text, w: 2000, size: 40);
        // The box is 10 units too narrow for one line, which forces exactly one break and leaves
        // the choice of its place to balancing.
        t.RectTransform.SizeDelta = new Vector2(t.PreferredWidth - 10f, 400);
        t.BalanceLines = true;
        f.Canvas.UpdateLayout();
        // The break comes after the particle を, giving 9 and 11 characters, although a more even
        // split would fall inside a word.
        Assert.Equal(new[] { "リンボフィッシュを", "とても手軽に飼えます。" }, Lines(t));
    }

    [Fact]
    public void Balancing_leaves_hard_breaks_and_lines_that_do_not_wrap_as_they_are()
    {
        var f = new UiFixture(1080, 1920);
        const string text = "\n\nDaily cleaning reward\n<size=86>・ <color=#FBB700>300</color></size>\n";
        var t = Label(f, text, size: 40);
        // Copied before the property changes, because t.Characters afterwards shows the new
        // layout.
        var plain = t.Characters.ToArray();
        int lines = t.LineCount;
        t.BalanceLines = true;
        Assert.Equal(plain, t.Characters.ToArray());
        Assert.Equal(lines, t.LineCount);
    }

    [Theory]
    [InlineData("・")]
    [InlineData("A・")]
    [InlineData("AAAA・")]
    [InlineData("<b>AAAA</b>AA・")]
    [InlineData("เหรียญ・")]
    [InlineData("コイン・")]
    public void Marker_x_grows_with_the_text_before_it(string text)
    {
        var f = new UiFixture(1080, 1920);
        var t = Label(f, text, w: 2000);
        int i = text.IndexOf(Marker, StringComparison.Ordinal);
        float visibleBefore = 0;
        // Tag characters and attached marks have a width of 0, so the plain sum also holds for the
        // bold and the Thai case.
        for (int k = 0; k < i; k++) visibleBefore += t.Characters[k].Width;
        Assert.Equal(t.Characters[0].CursorX + visibleBefore, t.Characters[i].CursorX, 2);
        // With the marker at index 0 there is nothing before it, and the two positions are the
        // same.
        if (i > 0) Assert.True(t.Characters[i].CursorX > t.Characters[0].CursorX);
    }

    [Theory]
    [InlineData("Total\n・ 500")]
    [InlineData("<size=30>small</size>\n<size=86>・</size>")]
    public void Two_lines_give_two_y_values_the_second_lower(string text)
    {
        var f = new UiFixture(1080, 1920);
        var t = Label(f, text);
        int i = text.IndexOf(Marker, StringComparison.Ordinal);
        Assert.Equal(2, t.LineCount);
        // With y upwards a lower line has a smaller value; the margin of 20 pixels rules out a
        // mere shift within one line.
        Assert.True(t.Characters[i].CursorY < t.Characters[0].CursorY - 20);
        Assert.Equal(t.Characters[i].CursorX, t.Characters[0].CursorX, 1);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_truncation_stops_the_laid_out_characters()
    {
        var f = new UiFixture(1080, 1920);
        const string words = "one two three four five six seven eight nine ten";
        var t = Label(f, words, w: 300, h: 1000);
        Assert.True(t.LineCount > 2);
        for (int k = 0; k < words.Length; k++)
            if (words[k] != ' ') Assert.True(t.Characters[k].CursorX + t.Characters[k].Width <= 150.5f, $"'{words[k]}' at {k} sticks out");
        // Each word stays whole: a line starts right after a space.
        for (int k = 1; k < words.Length; k++)
            if (t.Characters[k].CursorY != t.Characters[k - 1].CursorY) Assert.Equal(' ', words[k - 1]);

        var text = "line one\nline two\nline three\n・ line four";
        // At size 60 a height of 170 has room for two lines but not for a third.
        var cut = Label(f, text, w: 600, h: 170);
        cut.VerticalOverflow = VerticalOverflow.Truncate;
        Assert.Equal(2, cut.LineCount);
        // The count stops where the third line would start, so both line breaks before it are
        // included.
        Assert.Equal(text.IndexOf("line three", StringComparison.Ordinal), cut.CharacterCount);
        // The marker is in the text but was cut off, and -1 reports that, unlike IndexOf on the
        // string.
        Assert.Equal(-1, cut.LaidOutIndexOf('・'));
        cut.VerticalOverflow = VerticalOverflow.Overflow;
        Assert.Equal(text.Length, cut.CharacterCount);
        Assert.Equal(text.IndexOf('・'), cut.LaidOutIndexOf('・'));
    }

    [Fact]
    public void Nested_tags_set_size_colour_with_alpha_and_bold_and_close_in_order()
    {
        var f = new UiFixture(1080, 1920);
        var t = Label(f, "<size=80><color=#FF000080>a<b>b</b></color>c</size>d");
        t.Color = new Rendering.Color(0, 0, 1);
        var g = t.Layout.Glyphs;
        Assert.Equal(4, g.Length);
        // The c is outside the colour tag but still inside the size tag, so it stays at 80, and d
        // falls back to the label's 60.
        Assert.Equal(new[] { 80f, 80f, 80f, 60f }, g.Select(x => x.SizePx));
        // The last two hex digits are the alpha: 80 in hex is 128.
        Assert.Equal(Rendering.Color.FromBytes(255, 0, 0, 128), g[0].Color);
        Assert.Equal(g[0].Color, g[1].Color);
        Assert.Equal(new Rendering.Color(0, 0, 1), g[2].Color);      // the label's own colour again
        // Bold may come from a real bold face or, where the family has none, from a regular face
        // thickened when drawn, so either one counts.
        Assert.True(g[1].Face.Typeface.FontStyle.Weight >= 600 || g[1].Face.FakeBold);
        Assert.False(g[0].Face.Typeface.FontStyle.Weight >= 600 || g[0].Face.FakeBold);
    }

    [Theory]
    [InlineData("<size=abc>x</size>", 0)]    // bad value: shown as text
    [InlineData("</b>x", 0)]                  // closes nothing: shown as text
    [InlineData("<u>x</u>", 0)]               // unknown tag: shown as text
    [InlineData("<b>x</b>", 3)]               // real tag: zero width
    public void Malformed_or_unknown_tags_are_shown_as_text(string text, int xIndex)
    {
        var f = new UiFixture(1080, 1920);
        var t = Label(f, text);
        bool shownAsText = xIndex == 0;
        // Character 0 is the opening bracket: it has a width when the tag is shown as text and
        // none when the tag is applied. Here xIndex serves as a flag, 0 for shown as text.
        Assert.Equal(shownAsText, t.Characters[0].Width > 0);
        Assert.True(t.Characters[text.IndexOf('x')].Width > 0);
    }

    [Fact]
    public void Thai_marks_are_shaped_onto_their_base_character()
    {
        var f = new UiFixture(1080, 1920);
        const string text = "ที่นี่";   // base + above vowel + tone mark, twice
        var t = Label(f, text);
        // The base character carries the width of the whole cluster, and the two marks after it
        // have none.
        Assert.True(t.Characters[0].Width > 0);
        Assert.Equal(0, t.Characters[1].Width);
        Assert.Equal(0, t.Characters[2].Width);
        var glyphs = t.Layout.Glyphs;
        var thai = glyphs.Where(g => g.Face.Family.Contains("Thai", StringComparison.Ordinal)).ToArray();
        // Each glyph has to come from a Thai face; a mark taken from another font could not be
        // shaped onto its base.
        Assert.Equal(glyphs.Length, thai.Length);
        // The marks of the first cluster sit over the first base glyph, above its baseline.
        Assert.True(glyphs[1].X < glyphs[0].X + t.Characters[0].Width);
        Assert.True(glyphs[2].X < glyphs[0].X + t.Characters[0].Width);
    }

    [Theory]
    [InlineData(520, true)]
    [InlineData(450, true)]
    [InlineData(150, false)]   // pieces longer than the line: broken between clusters
    public void Thai_without_spaces_breaks_before_a_leading_vowel_and_never_between_a_base_and_its_marks(float width, bool atVowels)
    {
        var f = new UiFixture(1080, 1920);
        const string text = "คุณแน่ใจหรือไม่ว่าต้องการออกจากแอปนี้";
        var t = Label(f, text, w: width, h: 1000, size: 40);
        Assert.True(t.LineCount > 1);
        for (int k = 1; k < text.Length; k++)
        {
            // Characters on the same line as the one before are passed over, so the checks below
            // see line starts.
            if (t.Characters[k].CursorY == t.Characters[k - 1].CursorY) continue;
            Assert.False(FontLibrary.IsAttached(text, k), $"line starts with the mark at {k}");
            // U+0E40 to U+0E44 are the Thai vowels written before their consonant, so a syllable
            // begins there and a break in front of one splits none.
            if (atVowels) Assert.InRange(text[k], '\u0E40', '\u0E44');
        }
    }

    [Theory]
    [InlineData("Coins ・ 300", "Noto Sans")]
    [InlineData("コイン・300", "Noto Sans CJK JP")]
    [InlineData("เหรียญ・300", "Noto Sans Thai")]
    public void Every_script_gets_its_face_and_the_marker_always_has_a_glyph(string text, string family)
    {
        var f = new UiFixture(1080, 1920);
        var t = Label(f, text, w: 2000);
        // A set, because one text may draw on several faces, for example a Latin one and another
        // for the marker.
        var families = t.Layout.Glyphs.Select(g => g.Face.Family).ToHashSet();
        Assert.Contains(family, families);
        Assert.True(FontLibrary.FaceFor(0x30FB, bold: false).Has(0x30FB));
        // Glyph 0 is the font's sign for a missing character, so none may be left in the layout.
        Assert.DoesNotContain(t.Layout.Glyphs, g => g.Glyph == 0);
    }

    [Fact]
    public void A_missing_family_is_reported_once_with_its_package_and_text_still_shows()
    {
        var lines = new List<string>();
        // Other log types are ignored, so the single entry expected below counts warnings alone.
        void Receive(string m, string _, LogType type) { if (type == LogType.Warning) lines.Add(m); }
        var saved = FontLibrary.Chain;
        Log.WriteToStandardError = false;
        Log.MessageReceived += Receive;
        try
        {
            // The unknown family goes in front of the working ones, so it is tried first and the
            // lookup has to carry on to the next.
            FontLibrary.SetChain(new[] { new FontLibrary.ChainEntry("No Such Family Rimbo", "Latin", "fonts-example") }.Concat(saved).ToArray());
            var f = new UiFixture(1080, 1920);
            var a = Label(f, "Hello");
            var b = Label(f, "World");
            Assert.NotEmpty(a.Layout.Glyphs);
            Assert.NotEmpty(b.Layout.Glyphs);
            // Two labels were laid out, but the missing family may be reported just once.
            var warning = Assert.Single(lines);
            Assert.Contains("No Such Family Rimbo", warning);
            Assert.Contains("fonts-example", warning);
        }
        finally
        {
            // Chain and log are static and would affect later tests, so they are put back even
            // when an assertion fails.
            FontLibrary.SetChain(saved);
            Log.MessageReceived -= Receive;
            Log.WriteToStandardError = true;
        }
    }

    [Fact]
    public void The_texture_is_rebuilt_only_when_text_size_or_scale_change()
    {
        var f = new UiFixture(1080, 1920);
        var t = Label(f, "Daily feeding reward");
        // Drawing three times without a change must use the same texture again.
        for (int i = 0; i < 3; i++) f.Draw();
        Assert.Equal(1, t.RasterizeCount);

        t.RectTransform.X = 120;                      // moving does not rebuild
        t.Alpha = 0.5f;                               // nor fading
        // The count stays at 1 for a scaled label because the texture is drawn smaller instead of
        // being made anew.
        t.RectTransform.Scale = 0.3f;                 // nor a pop-in scale
        f.Draw();
        Assert.Equal(1, t.RasterizeCount);

        t.Text = "Daily cleaning reward";
        // The second draw shows that one change costs one rebuild, not one for each frame.
        f.Draw(); f.Draw();
        Assert.Equal(2, t.RasterizeCount);
        t.FontSize = 50;
        f.Draw();
        Assert.Equal(3, t.RasterizeCount);
        // The larger screen raises the pixels per unit from 1 to 4/3, so the same text needs a
        // texture with more pixels.
        UIScreen.Size = new Vector2(1440, 2560);
        f.Draw();
        Assert.Equal(4, t.RasterizeCount);
    }
}
