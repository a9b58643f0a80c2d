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
    private RichText(string source, string plain, int[] plainToSource, int[] plainStyle, TextStyle[] styles)
    {
        Source = source;
        Plain = plain;
        PlainToSource = plainToSource;
        PlainStyle = plainStyle;
        Styles = styles;
    }

    /// <summary>The text as written, tags included.</summary>
    public string Source { get; }

    /// <summary>The characters shown.</summary>
    public string Plain { get; }

    /// <summary>For each shown character its index in <see cref="Source"/>.</summary>
    public int[] PlainToSource { get; }

    /// <summary>For each shown character the index of its style in <see cref="Styles"/>.</summary>
    public int[] PlainStyle { get; }

    public TextStyle[] Styles { get; }

    private enum TagKind { Size, Color, Bold, Italic }

    public static RichText Parse(string source, TextStyle baseStyle, bool markup = true)
    {
        var plain = new System.Text.StringBuilder(source.Length);
        var map = new List<int>(source.Length);
        var styleOf = new List<int>(source.Length);
        var styles = new List<TextStyle> { baseStyle };
        var stack = new List<(TagKind Kind, int PreviousStyle)>();
        int current = 0;

        int i = 0;
        while (i < source.Length)
        {
            if (markup && source[i] == '<' && TryTag(source, i, out int end, out var tag))
            {
                var (closing, kind, value) = tag;
                if (!closing)
                {
                    var s = styles[current];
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
                        stack.Add((kind, current));
                        current = StyleIndex(styles, next);
                        i = end;
                        continue;
                    }
                }
                else if (stack.Count > 0 && stack[^1].Kind == kind)
                {
                    current = stack[^1].PreviousStyle;
                    stack.RemoveAt(stack.Count - 1);
                    i = end;
                    continue;
                }
            }
            plain.Append(source[i]);
            map.Add(i);
            styleOf.Add(current);
            i++;
        }
        return new RichText(source, plain.ToString(), map.ToArray(), styleOf.ToArray(), styles.ToArray());
    }

    private static int StyleIndex(List<TextStyle> styles, TextStyle s)
    {
        int k = styles.IndexOf(s);
        if (k >= 0) return k;
        styles.Add(s);
        return styles.Count - 1;
    }

    private static bool TryTag(string s, int start, out int end, out (bool Closing, TagKind Kind, string Value) tag)
    {
        end = 0;
        tag = default;
        int close = s.IndexOf('>', start + 1);
        if (close < 0 || close - start > 40) return false;
        var body = s.AsSpan(start + 1, close - start - 1);
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        string name, value = "";
        int eq = body.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            name = body[..eq].ToString();
            value = body[(eq + 1)..].ToString().Trim('"', '\'');
        }
        else name = body.ToString();
        TagKind kind;
        switch (name.ToLowerInvariant())
        {
            case "size": kind = TagKind.Size; break;
            case "color": case "colour": kind = TagKind.Color; break;
            case "b": kind = TagKind.Bold; break;
            case "i": kind = TagKind.Italic; break;
            default: return false;
        }
        if (!closing && (kind is TagKind.Size or TagKind.Color) && value.Length == 0) return false;
        if (!closing && (kind is TagKind.Bold or TagKind.Italic) && eq >= 0) return false;
        end = close + 1;
        tag = (closing, kind, value);
        return true;
    }

    private static bool TryColor(string value, out Color c)
    {
        if (Color.TryParseHex(value, out c)) return true;
        switch (value.ToLowerInvariant())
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
