using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.UI.Text;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalOverflow { Wrap, Overflow }
public enum VerticalOverflow { Truncate, Overflow }

/// <summary>
/// Where one character of a label's text was laid out, in pixels relative to the label's pivot
/// (x right, y up): the cursor at its left edge and the top of its line, and its advance width.
/// Tag characters and the inner characters of a shaped cluster have zero width.
/// </summary>
public readonly record struct UICharInfo(float CursorX, float CursorY, float Width);

/// <summary>
/// Everything that decides a label's layout; equal settings give an equal layout. With
/// <c>BalanceLines</c> a paragraph that wraps keeps its number of lines but has them as even as
/// the break points allow, so that no word is left alone on its last line when a better break exists.
/// </summary>
public readonly record struct TextSettings(
    string Text,
    float FontSize,
    Color BaseColor,
    bool Bold,
    bool Italic,
    TextAlignment Alignment,
    HorizontalOverflow HorizontalOverflow,
    VerticalOverflow VerticalOverflow,
    float LineSpacing,
    bool RichText,
    Rect Box,
    float PixelsPerUnit,
    bool BalanceLines = false);

/// <summary>A glyph placed in layout pixels (origin at the top-left of the label's box, y down).</summary>
public readonly record struct PlacedGlyph(FontFace Face, float SizePx, ushort Glyph, float X, float Y, Color Color, bool Italic);

/// <summary>The result of laying a label's text out.</summary>
public sealed class TextLayout
{
    internal TextLayout(TextSettings settings, UICharInfo[] characters, PlacedGlyph[] glyphs, int lineCount,
        Rect inkBounds, float preferredWidthPx, float preferredHeightPx)
    {
        Settings = settings;
        Characters = characters;
        Glyphs = glyphs;
        LineCount = lineCount;
        PixelBounds = inkBounds;
        PreferredWidthPx = preferredWidthPx;
        PreferredHeightPx = preferredHeightPx;
    }

    public TextSettings Settings { get; }

    /// <summary>One entry per character of the source text (tags included) up to the first one cut off.</summary>
    public UICharInfo[] Characters { get; }

    public PlacedGlyph[] Glyphs { get; }
    public int LineCount { get; }

    /// <summary>Area to rasterize, in layout pixels (box top-left origin, y down), padded for ink overhang.</summary>
    public Rect PixelBounds { get; }

    public float PreferredWidthPx { get; }
    public float PreferredHeightPx { get; }
}
