using System.Globalization;
using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.UI.Text;

/// <summary>The look of a stretch of text: size in canvas units, colour (null: the label's), bold, italic.</summary>
public readonly record struct TextStyle(float Size, Color? Color, bool Bold, bool Italic);

/// <summary>
/// A label's text split into what is shown and the markup around it. Tags are
/// &lt;size=N&gt;, &lt;color=#RRGGBB&gt; or #RRGGBBAA (or a few colour names), &lt;b&gt; and &lt;i&gt;,
/// each closed by its end tag; they nest. A tag that is malformed or closes something that is not
/// open is shown as plain text.
/// </summary>
public sealed class RichText
{
    private readonly System.Text.StringBuilder _plain = new();
    private readonly List<TextStyle> _styles = new();
    private readonly List<(TagKind Kind, int PreviousStyle)> _stack = new();
    private int[] _map = Array.Empty<int>(), _styleOf = Array.Empty<int>();
    private int _count;

    // The one a layout parses into, so that laying a label out again reuses its buffers (main thread only).
    [ThreadStatic] private static RichText? _shared;

    private RichText() { }

    /// <summary>The text as written, tags included.</summary>
    public string Source { get; private set; } = "";

    /// <summary>The characters shown.</summary>
    public string Plain { get; private set; } = "";

    /// <summary>For each shown character its index in <see cref="Source"/>.</summary>
    public ReadOnlySpan<int> PlainToSource => _map.AsSpan(0, _count);

    /// <summary>For each shown character the index of its style in <see cref="Styles"/>.</summary>
    public ReadOnlySpan<int> PlainStyle => _styleOf.AsSpan(0, _count);

    public IReadOnlyList<TextStyle> Styles => _styles;

    private enum TagKind { Size, Color, Bold, Italic }

    public static RichText Parse(string source, TextStyle baseStyle, bool markup = true) => new RichText().Fill(source, baseStyle, markup);

    /// <summary>Like <see cref="Parse"/>, into an instance of this thread's that the next call overwrites.</summary>
    internal static RichText ParseReused(string source, TextStyle baseStyle, bool markup = true) => (_shared ??= new RichText()).Fill(source, baseStyle, markup);

    private RichText Fill(string source, TextStyle baseStyle, bool markup)
    {
        Source = source;
        _plain.Clear();
        _styles.Clear();
        _styles.Add(baseStyle);
        _stack.Clear();
        if (_map.Length < source.Length)
        {
            _map = new int[Math.Max(source.Length, 32)];
            _styleOf = new int[_map.Length];
        }
        _count = 0;
        bool tagged = false;
        int current = 0;

        int i = 0;
        while (i < source.Length)
        {
            if (markup && source[i] == '<' && TryTag(source, i, out int end, out var tag))
            {
                var (closing, kind, range) = tag;
                var value = source.AsSpan()[range];
                if (!closing)
                {
                    var s = _styles[current];
                    TextStyle next = s;
                    bool ok = true;
                    switch (kind)
                    {
                        case TagKind.Size:
                            ok = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0;
                            if (ok) next = s with { Size = size };
                            break;
                        case TagKind.Color:
                            ok = TryColor(value, out var c);
                            if (ok) next = s with { Color = c };
                            break;
                        case TagKind.Bold: next = s with { Bold = true }; break;
                        case TagKind.Italic: next = s with { Italic = true }; break;
                    }
                    if (ok)
                    {
                        _stack.Add((kind, current));
                        current = StyleIndex(_styles, next);
                        i = end;
                        tagged = true;
                        continue;
                    }
                }
                else if (_stack.Count > 0 && _stack[^1].Kind == kind)
                {
                    current = _stack[^1].PreviousStyle;
                    _stack.RemoveAt(_stack.Count - 1);
                    i = end;
                    tagged = true;
                    continue;
                }
            }
            _plain.Append(source[i]);
            _map[_count] = i;
            _styleOf[_count] = current;
            _count++;
            i++;
        }
        // Without markup the shown text is the source itself.
        Plain = tagged ? _plain.ToString() : source;
        return this;
    }

    private static int StyleIndex(List<TextStyle> styles, TextStyle s)
    {
        int k = styles.IndexOf(s);
        if (k >= 0) return k;
        styles.Add(s);
        return styles.Count - 1;
    }

    private static bool TryTag(string s, int start, out int end, out (bool Closing, TagKind Kind, Range Value) tag)
    {
        end = 0;
        tag = default;
        int close = s.IndexOf('>', start + 1);
        if (close < 0 || close - start > 40) return false;
        int bodyStart = start + 1;
        var body = s.AsSpan(bodyStart, close - bodyStart);
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) { body = body[1..]; bodyStart++; }
        ReadOnlySpan<char> name = body;
        Range value = default;
        int eq = body.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            name = body[..eq];
            int from = bodyStart + eq + 1, to = close;
            while (from < to && s[from] is '"' or '\'') from++;
            while (to > from && s[to - 1] is '"' or '\'') to--;
            value = from..to;
        }
        TagKind kind;
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else return false;
        bool empty = value.End.Value <= value.Start.Value;
        if (!closing && (kind is TagKind.Size or TagKind.Color) && empty) return false;
        if (!closing && (kind is TagKind.Bold or TagKind.Italic) && eq >= 0) return false;
        end = close + 1;
        tag = (closing, kind, value);
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color c)
    {
        if (Color.TryParseHex(value, out c)) return true;
        Span<char> lower = stackalloc char[16];
        if (value.Length > lower.Length) return false;
        int n = value.ToLowerInvariant(lower);
        switch (lower[..n])
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = new Color(1, 0.92f, 0.016f); return true;
            case "grey": case "gray": c = Color.Gray; return true;
            default: return false;
        }
    }
}
