using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI.Text;

namespace Rimbo.Engine.UI;

/// <summary>
/// A text label with rich-text tags (&lt;size=N&gt; in canvas units, &lt;color=#RRGGBB&gt; or
/// #RRGGBBAA, &lt;b&gt;, &lt;i&gt;, nested) and "\n" line breaks, shaped with HarfBuzz and drawn from a
/// texture that is rasterized again only when the text, its settings, the rectangle's size or the
/// canvas scale change. After layout, <see cref="Characters"/> holds one entry per character of
/// <see cref="Text"/> (tags included) up to the first one cut off; <see cref="CharacterCount"/> is
/// their number and <see cref="PixelsPerUnit"/> the ratio of their pixel values to canvas units.
/// </summary>
public sealed class UIText : UIGraphic, IUILayoutController
{
    private TextLayout? _layout;
    private Texture? _texture;
    private bool _textureDirty = true;
    private Canvas? _canvas;

    public UIText() { BlocksPointer = false; }

    public string Text { get; set; } = "";

    /// <summary>Size in canvas units (the em size).</summary>
    public float FontSize { get; set; } = 40f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Wrap;
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Overflow;
    public float LineSpacing { get; set; } = 1f;
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }
    public bool Italic { get; set; }

    /// <summary>Wrapped paragraphs get lines of even length instead of a short last line (see <see cref="TextSettings"/>).</summary>
    public bool BalanceLines { get; set; }

    /// <summary>How many times this label was rasterized.</summary>
    public int RasterizeCount { get; private set; }

    /// <summary>Pixel values of <see cref="Characters"/> per canvas unit (the canvas scale).</summary>
    public float PixelsPerUnit => CurrentPixelsPerUnit();

    /// <summary>
    /// The per-character layout, indexed by position in <see cref="Text"/> (tags included). Values
    /// are pixels relative to the label's pivot, y up: divided by <see cref="PixelsPerUnit"/> they
    /// are canvas units that a child anchored at the label's pivot (anchors = <c>Pivot</c>) can take
    /// as its anchored position. <c>CursorY</c> is the top of the character's line.
    /// </summary>
    public IReadOnlyList<UICharInfo> Characters => EnsureLayout().Characters;

    /// <summary>The number of characters laid out (those cut off by overflow are not).</summary>
    public int CharacterCount => EnsureLayout().Characters.Length;

    public int LineCount => EnsureLayout().LineCount;

    /// <summary>Width of the widest line, canvas units.</summary>
    public float PreferredWidth => EnsureLayout().PreferredWidthPx / PixelsPerUnit;

    /// <summary>Height of all lines, canvas units.</summary>
    public float PreferredHeight => EnsureLayout().PreferredHeightPx / PixelsPerUnit;

    /// <summary>The current layout (computed now when something changed).</summary>
    public TextLayout Layout => EnsureLayout();

    /// <summary>The rasterized texture (null before the first draw).</summary>
    public Texture? Texture => _texture;

    void IUILayoutController.OnLayout(UIRect rect) => EnsureLayout();

    private Canvas? CurrentCanvas()
    {
        if (_canvas is null || _canvas.IsDestroyed || !Node.IsChildOf(_canvas.Node))
            _canvas = Node.GetComponentInParent<Canvas>();
        return _canvas;
    }

    private float CurrentPixelsPerUnit()
    {
        float s = CurrentCanvas()?.Scale ?? 1f;
        return s > 0 ? s : 1f;
    }

    private TextSettings CurrentSettings() => new(
        Text ?? "", FontSize, Color with { A = 1f }, Bold, Italic, Alignment, HorizontalOverflow, VerticalOverflow,
        LineSpacing, RichText, RectTransform.Rect, CurrentPixelsPerUnit(), BalanceLines);

    private TextLayout EnsureLayout()
    {
        // A label read before its canvas ever laid it out: lay the canvas out now.
        if (!RectTransform.IsLaidOut && CurrentCanvas() is { } canvas && !canvas.IsLayingOut) canvas.UpdateLayout();
        var settings = CurrentSettings();
        if (_layout is not null && _layout.Settings.Equals(settings)) return _layout;
        _layout = TextLayoutEngine.Layout(settings);
        _textureDirty = true;
        return _layout;
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var c = EffectiveColor;
        var tint = ctx.Tint(new Color(StateTint.R, StateTint.G, StateTint.B, c.A));
        if (tint.A <= 0f) return;
        var layout = EnsureLayout();
        if (layout.Glyphs.Length == 0) return;
        if (_textureDirty || _texture is null)
        {
            var old = _texture?.Pixels;
            var image = TextRasterizer.Rasterize(layout, old);
            RasterizeCount++;
            if (_texture is null)
                _texture = new Texture(image, "label " + Node.Name)
                { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false };
            else if (ReferenceEquals(image, old)) _texture.Apply();
            else _texture.Replace(image);
            _textureDirty = false;
        }
        float ppu = layout.Settings.PixelsPerUnit;
        var box = layout.Settings.Box;
        var b = layout.PixelBounds;
        var local = new Rect(box.X + b.X / ppu, box.YMax - (b.Y + _texture.Height) / ppu, _texture.Width / ppu, _texture.Height / ppu);
        ctx.Painter.DrawTexture(_texture, ctx.ToScreen(RectTransform.ToWorld(local)), Rect.Unit, tint);
    }

    /// <summary>The index of the first <paramref name="c"/> in <see cref="Text"/> if it was laid out, else -1.</summary>
    public int LaidOutIndexOf(char c)
    {
        int i = (Text ?? "").IndexOf(c, StringComparison.Ordinal);
        return i >= 0 && i < CharacterCount ? i : -1;
    }

    /// <summary>Where a character's cursor lies in this label's own space (canvas units, pivot origin).</summary>
    public Vector2 CharacterPosition(int index)
    {
        var ch = Characters[index];
        float p = PixelsPerUnit;
        return new Vector2(ch.CursorX / p, ch.CursorY / p);
    }

    protected internal override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _layout = null;
        _texture = null;
        _textureDirty = true;
        _canvas = null;
        RasterizeCount = 0;
    }
}
