using HarfBuzzSharp;
using Rimbo.Engine.Rendering;
using Buffer = HarfBuzzSharp.Buffer;

namespace Rimbo.Engine.UI.Text;

/// <summary>
/// Lays a label's text out: markup is parsed, every character gets a face from the fallback chain,
/// runs of one face and style are shaped with HarfBuzz, lines are broken at spaces and between
/// CJK characters (or inside a word that alone is too wide), aligned, and cut where they overflow.
/// </summary>
public static class TextLayoutEngine
{
    private static readonly Buffer Shared = new();

    // Working space reused by every layout (labels are laid out on the main thread only); only the
    // character and glyph arrays handed to the result are new.
    [ThreadStatic] private static CharSlot[]? _slots;
    [ThreadStatic] private static List<RawGlyph>? _glyphs;
    [ThreadStatic] private static List<Line>? _lines;

    private struct CharSlot
    {
        public FontFace Face;
        public int Style;
        public float SizePx;
        public float Advance;     // advance of the cluster this character starts, 0 inside a cluster
        public bool ClusterStart;
        public float X;           // pen position within its line before alignment
        public int Line;
        public float Pen;         // advance of the cluster's glyphs placed so far
    }

    private struct Line
    {
        public int Start, End;    // plain character range [Start, End)
        public float Width;       // without trailing spaces
        public float Ascent, Descent, Top, OffsetX;
    }

    private readonly record struct RawGlyph(int Cluster, ushort Glyph, float Advance, float OffsetX, float OffsetY);

    public static TextLayout Layout(in TextSettings s)
    {
        float ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 1f;
        var rich = RichText.ParseReused(s.Text ?? "", new TextStyle(s.FontSize, null, s.Bold, s.Italic), s.RichText);
        string p = rich.Plain;
        int n = p.Length;
        if (_slots is null || _slots.Length < n) _slots = new CharSlot[Math.Max(n, 64)];
        var slots = _slots;
        Array.Clear(slots, 0, n);
        var glyphs = _glyphs ??= new List<RawGlyph>(64);
        glyphs.Clear();

        // Faces and sizes.
        for (int j = 0; j < n; j++)
        {
            var style = rich.Styles[rich.PlainStyle[j]];
            slots[j].Style = rich.PlainStyle[j];
            slots[j].SizePx = style.Size * ppu;
            if (j > 0 && slots[j - 1].Style == slots[j].Style && FontLibrary.IsAttached(p, j) && p[j - 1] != '\n')
                slots[j].Face = slots[j - 1].Face;
            else
                slots[j].Face = FontLibrary.FaceFor(CodepointAt(p, j), style.Bold);
        }

        // Shaping, one run per stretch of one face and style.
        int runStart = 0;
        for (int j = 1; j <= n; j++)
        {
            bool boundary = j == n || p[j] == '\n' || p[j - 1] == '\n'
                || slots[j].Style != slots[runStart].Style || !ReferenceEquals(slots[j].Face, slots[runStart].Face);
            if (!boundary) continue;
            if (p[runStart] != '\n') Shape(p, runStart, j - runStart, slots, glyphs);
            runStart = j;
        }
        foreach (var g in glyphs) { slots[g.Cluster].ClusterStart = true; slots[g.Cluster].Advance += g.Advance; }

        // Line breaking.
        float maxWidth = s.HorizontalOverflow == HorizontalOverflow.Wrap ? s.Box.Width * ppu : float.PositiveInfinity;
        var lines = BreakLines(p, slots, maxWidth, s.BalanceLines);

        // Vertical metrics: the primary face's ascent and descent at the largest size on the line.
        var primary = FontLibrary.Primary(false);
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        float y = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float size = 0;
            for (int j = line.Start; j < line.End; j++) if (p[j] != '\n') size = MathF.Max(size, slots[j].SizePx);
            if (size == 0) size = line.Start < n ? slots[line.Start].SizePx : SizeAtEnd(rich, s.FontSize) * ppu;
            line.Ascent = primary.Ascent * size;
            line.Descent = primary.Descent * size;
            line.Top = y;
            y += (line.Ascent + line.Descent) * spacing;
            lines[li] = line;
        }

        // Cut lines that do not fit.
        float boxW = s.Box.Width * ppu, boxH = s.Box.Height * ppu;
        int kept = lines.Count;
        if (s.VerticalOverflow == VerticalOverflow.Truncate)
        {
            kept = 0;
            while (kept < lines.Count && lines[kept].Top + lines[kept].Ascent + lines[kept].Descent <= boxH + 0.5f) kept++;
        }
        float textHeight = kept == 0 ? 0 : lines[kept - 1].Top + (lines[kept - 1].Ascent + lines[kept - 1].Descent);

        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float offsetY = row switch { 0 => 0, 1 => (boxH - textHeight) / 2, _ => boxH - textHeight };
        float widest = 0;
        for (int li = 0; li < kept; li++)
        {
            var line = lines[li];
            line.OffsetX = col switch { 0 => 0, 1 => (boxW - line.Width) / 2, _ => boxW - line.Width };
            line.Top += offsetY;
            lines[li] = line;
            widest = MathF.Max(widest, line.Width);
        }

        // Character entries indexed by the source text.
        int cutPlain = kept < lines.Count ? lines[kept].Start : n;
        int laidOut = cutPlain < n ? rich.PlainToSource[cutPlain] : s.Text?.Length ?? 0;
        var chars = laidOut == 0 ? Array.Empty<UICharInfo>() : new UICharInfo[laidOut];
        float left = s.Box.X * ppu, top = s.Box.YMax * ppu;
        int nextPlain = 0;
        for (int k = 0; k < laidOut; k++)
        {
            while (nextPlain < n && rich.PlainToSource[nextPlain] < k) nextPlain++;
            bool isPlain = nextPlain < n && rich.PlainToSource[nextPlain] == k;
            float cx, lineTop, w = 0;
            if (nextPlain < cutPlain)
            {
                ref var slot = ref slots[nextPlain];
                var line = lines[slot.Line];
                cx = line.OffsetX + slot.X;
                lineTop = line.Top;
                if (isPlain) w = slot.Advance;
            }
            else if (cutPlain > 0)
            {
                // A tag after the last shown character stands right after it.
                ref var last = ref slots[cutPlain - 1];
                var line = lines[last.Line];
                cx = line.OffsetX + last.X + last.Advance;
                lineTop = line.Top;
            }
            else
            {
                cx = kept > 0 ? lines[0].OffsetX : col switch { 0 => 0, 1 => boxW / 2, _ => boxW };
                lineTop = kept > 0 ? lines[0].Top : offsetY;
            }
            chars[k] = new UICharInfo(left + cx, top - lineTop, w);
        }

        // Glyph placement.
        int placedCount = 0;
        foreach (var g in glyphs) if (g.Cluster < cutPlain) placedCount++;
        var placed = placedCount == 0 ? Array.Empty<PlacedGlyph>() : new PlacedGlyph[placedCount];
        int pi = 0;
        foreach (var g in glyphs)
        {
            ref var slot = ref slots[g.Cluster];
            if (g.Cluster >= cutPlain) continue;
            var line = lines[slot.Line];
            float pen = slot.Pen;
            slot.Pen = pen + g.Advance;
            var style = rich.Styles[slot.Style];
            var color = style.Color ?? s.BaseColor with { A = 1f };
            float gx = line.OffsetX + slot.X + pen + g.OffsetX;
            float gy = line.Top + line.Ascent - g.OffsetY;
            placed[pi++] = new PlacedGlyph(slot.Face, slot.SizePx, g.Glyph, gx, gy, color, style.Italic);
        }

        // Area to rasterize: every kept line, padded for overhanging ink.
        float maxSize = 0;
        for (int j = 0; j < cutPlain; j++) maxSize = MathF.Max(maxSize, slots[j].SizePx);
        float pad = MathF.Ceiling(maxSize * 0.35f) + 2;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        if (kept == 0) { x0 = y0 = 0; x1 = y1 = 1; }
        for (int li = 0; li < kept; li++)
        {
            var line = lines[li];
            x0 = MathF.Min(x0, line.OffsetX);
            x1 = MathF.Max(x1, line.OffsetX + line.Width);
            y0 = MathF.Min(y0, line.Top);
            y1 = MathF.Max(y1, line.Top + line.Ascent + line.Descent);
        }
        var bounds = new Rect(MathF.Floor(x0 - pad), MathF.Floor(y0 - pad), 0, 0);
        bounds = bounds with { Width = MathF.Ceiling(x1 + pad) - bounds.X, Height = MathF.Ceiling(y1 + pad) - bounds.Y };

        return new TextLayout(s, chars, placed, kept, bounds, widest, textHeight);
    }

    private static float SizeAtEnd(RichText rich, float fallback) =>
        rich.PlainStyle.Length > 0 ? rich.Styles[rich.PlainStyle[^1]].Size : fallback;

    private static void Shape(string p, int start, int length, CharSlot[] slots, List<RawGlyph> glyphs)
    {
        var face = slots[start].Face;
        float scale = slots[start].SizePx / face.UnitsPerEm;
        var buffer = Shared;
        buffer.ClearContents();
        buffer.AddUtf16(p, start, length);
        buffer.GuessSegmentProperties();
        face.HbFont.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        for (int i = 0; i < infos.Length; i++)
        {
            int cluster = (int)infos[i].Cluster;
            if (cluster < start || cluster >= start + length) cluster = Math.Clamp(cluster, start, start + length - 1);
            glyphs.Add(new RawGlyph(cluster, (ushort)infos[i].Codepoint, positions[i].XAdvance * scale,
                positions[i].XOffset * scale, positions[i].YOffset * scale));
        }
    }

    private static List<Line> BreakLines(string p, CharSlot[] slots, float maxWidth, bool balance)
    {
        var lines = _lines ??= new List<Line>(8);
        lines.Clear();
        int n = p.Length;
        int start = 0;
        while (true)
        {
            int end = p.IndexOf('\n', start);
            end = end < 0 ? n : end + 1;
            int first = lines.Count;
            BreakParagraph(p, slots, start, end, maxWidth, lines);
            if (balance && lines.Count - first > 1 && !float.IsInfinity(maxWidth))
                Balance(p, slots, start, end, maxWidth, lines, first);
            if (end >= n)
            {
                // Text that ends with a line break has an empty last line after it.
                if (end > start && p[end - 1] == '\n') lines.Add(MakeLine(p, slots, n, n));
                break;
            }
            start = end;
        }
        return lines;
    }

    /// <summary>
    /// Breaks the paragraph again at the narrowest width that still gives it as many lines as
    /// <paramref name="maxWidth"/> did: its lines come out as even as the break points allow.
    /// </summary>
    private static void Balance(string p, CharSlot[] slots, int start, int end, float maxWidth, List<Line> lines, int first)
    {
        int count = lines.Count - first;
        // Greedy breaking needed `count` lines, so the text is wider than count - 1 full lines:
        // at this width it cannot fit in `count`.
        float lo = maxWidth / count * 0.9f, hi = maxWidth;
        for (int iter = 0; iter < 14 && hi - lo > 0.5f; iter++)
        {
            float mid = (lo + hi) / 2;
            lines.RemoveRange(first, lines.Count - first);
            BreakParagraph(p, slots, start, end, mid, lines, phrases: true);
            if (lines.Count - first == count) hi = mid; else lo = mid;
        }
        lines.RemoveRange(first, lines.Count - first);
        BreakParagraph(p, slots, start, end, hi, lines, phrases: true);
    }

    /// <summary>
    /// Breaks the characters [start, end) (one paragraph, its closing line break included) into
    /// lines no wider than <paramref name="maxWidth"/>. With <paramref name="phrases"/> a line of
    /// Japanese ends after a particle or a comma when one lies in its last part, rather than
    /// between any two characters (which may split a word).
    /// </summary>
    private static void BreakParagraph(string p, CharSlot[] slots, int start, int end, float maxWidth, List<Line> lines, bool phrases = false)
    {
        float pen = 0;
        int lastBreak = -1;        // break allowed after this index
        int lastSoft = -1;         // a weaker place (inside a Thai word, before a leading vowel)
        int lastPhrase = -1;       // a break after a Japanese particle or comma
        int j = start;
        while (j < end)
        {
            if (p[j] == '\n')
            {
                slots[j].X = pen;
                slots[j].Line = lines.Count;
                lines.Add(MakeLine(p, slots, start, j + 1));
                return;
            }
            float adv = slots[j].Advance;
            bool isSpace = p[j] is ' ' or '\t' or '\u3000';
            if (!isSpace && pen + adv > maxWidth + 0.01f && j > start)
            {
                int breakAfter = lastBreak >= start ? lastBreak : lastSoft >= start ? lastSoft : PreviousClusterEnd(slots, start, j);
                if (phrases && lastPhrase >= start && lastPhrase < breakAfter && IsCjk(p[breakAfter])
                    && slots[lastPhrase].X + slots[lastPhrase].Advance >= PhraseShare * maxWidth)
                    breakAfter = lastPhrase;
                if (breakAfter >= start)
                {
                    lines.Add(MakeLine(p, slots, start, breakAfter + 1));
                    start = breakAfter + 1;
                    pen = 0;
                    lastBreak = lastSoft = lastPhrase = -1;
                    for (int k = start; k < j; k++)
                    {
                        slots[k].X = pen;
                        slots[k].Line = lines.Count;
                        pen += slots[k].Advance;
                        if (CanBreakAfter(p, k)) { lastBreak = k; if (IsPhraseEnd(p, k)) lastPhrase = k; }
                        else if (SoftBreakAfter(p, k)) lastSoft = k;
                    }
                }
            }
            slots[j].X = pen;
            slots[j].Line = lines.Count;
            pen += adv;
            if (CanBreakAfter(p, j)) { lastBreak = j; if (IsPhraseEnd(p, j)) lastPhrase = j; }
            else if (SoftBreakAfter(p, j)) lastSoft = j;
            j++;
        }
        lines.Add(MakeLine(p, slots, start, end));
    }

    /// <summary>The last index before <paramref name="j"/> that ends a shaped cluster (a break there keeps marks on their base).</summary>
    private static int PreviousClusterEnd(CharSlot[] slots, int start, int j)
    {
        for (int k = j; k > start; k--)
            if (slots[k].ClusterStart) return k - 1;
        return -1;
    }

    private static Line MakeLine(string p, CharSlot[] slots, int start, int end)
    {
        int last = end - 1;
        while (last >= start && (p[last] is ' ' or '\t' or '\n' or '\u3000')) last--;
        float width = last >= start ? slots[last].X + slots[last].Advance : 0;
        return new Line { Start = start, End = end, Width = width };
    }

    private static bool CanBreakAfter(string p, int i)
    {
        char c = p[i];
        if (c is ' ' or '\t' or '\u3000' or '-' or '/') return true;
        if (i + 1 >= p.Length) return true;
        char next = p[i + 1];
        if (NoBreakBefore(next)) return false;
        if (IsOpening(c)) return false;
        return IsCjk(c) || IsCjk(next);
    }

    /// <summary>Thai has no spaces between words; a leading vowel always begins a syllable, so breaking before one keeps syllables whole.</summary>
    private static bool SoftBreakAfter(string p, int i) =>
        i + 1 < p.Length && p[i + 1] is >= '\u0E40' and <= '\u0E44' && p[i] is >= '\u0E01' and <= '\u0E5B';

    /// <summary>A phrase break may end a line this short, as a share of the width.</summary>
    private const float PhraseShare = 0.6f;

    /// <summary>Japanese particles and punctuation after which a line may end without splitting a word.</summary>
    private static bool IsPhraseEnd(string p, int i) => "、。！？をはがにでへも".Contains(p[i]);

    private static bool IsCjk(char c) =>
        (c >= '\u3040' && c <= '\u30FF') || (c >= '\u3400' && c <= '\u9FFF') || (c >= '\uF900' && c <= '\uFAFF')
        || (c >= '\uFF00' && c <= '\uFFEF') || (c >= '\u3000' && c <= '\u303F');

    private static bool NoBreakBefore(char c) =>
        "、。，．・：；？！ー）」』】〕〉》ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ!?,.:;)]}%".Contains(c)
        || FontLibrary.IsAttached(c);

    private static bool IsOpening(char c) => "（「『【〔〈《([{".Contains(c);

    private static int CodepointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
}
