using System.Numerics;
using Rimbo.Engine.Input;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.UI;

/// <summary>
/// A colour picker: a hue ring around a saturation/value square, a marker on each, and a swatch
/// of the chosen colour in the lower right corner. Hue, saturation and value run from 0 to 1.
/// Drag on the ring to turn the hue, in the square to pick saturation (left to right) and value
/// (bottom to top). A press gives it the keyboard: the arrow keys move the marker of the part
/// pressed last, Tab switches between the ring and the square. Build it with <see cref="Create"/>.
/// </summary>
public sealed class UIColorPicker : Component, IUIPointerHandler, IUIDragHandler, IUIKeyboardHandler
{
    public enum Part { None, Ring, Square }

    /// <summary>Inner radius of the ring over its outer radius.</summary>
    public const float RingInner = 0.8f;
    /// <summary>Half the square's side over the ring's inner radius.</summary>
    public const float SquareHalf = 0.68f;
    public const float KeyStep = 1f / 50f;

    // Drawn when first shown: a picker on a screen not yet opened costs nothing at start.
    private static readonly Lazy<Texture> RingTexture = new(() => Tex(256, () => HueRing(256), "hue ring"));
    private static readonly Lazy<Texture> MarkerTexture = new(() => Tex(48, () => Marker(48), "picker marker"));
    private const int SquarePixels = 64;

    private float _h, _s = 1f, _v = 1f;
    private Image? _squareImage;
    private Texture? _squareTexture;
    private float _squareHue = -1f;

    public UIImage? Ring { get; private set; }
    public UIImage? Square { get; private set; }
    public UIImage? RingMarker { get; private set; }
    public UIImage? SquareMarker { get; private set; }
    public UIImage? Swatch { get; private set; }

    /// <summary>The part the pointer or the keyboard works on.</summary>
    public Part Active { get; private set; } = Part.Square;

    public bool Interactable { get; set; } = true;

    /// <summary>Raised when the colour changes through the control (not when set in code).</summary>
    public event Action<UIColorPicker>? Changed;

    public float Hue { get => _h; set { _h = Wrap01(value); Refresh(); } }
    public float Saturation { get => _s; set { _s = Math.Clamp(value, 0f, 1f); Refresh(); } }
    public float Value { get => _v; set { _v = Math.Clamp(value, 0f, 1f); Refresh(); } }

    /// <summary>The chosen colour, opaque.</summary>
    public Color Color => HsvToRgb(_h, _s, _v);

    /// <summary>A picker of <paramref name="size"/> canvas units square under <paramref name="parent"/>.</summary>
    public static UIColorPicker Create(Node parent, string name, float size)
    {
        var root = UiChild(parent, name);
        root.GetComponent<UIRect>()!.SizeDelta = new Vector2(size, size);
        var hit = root.AddComponent<UIImage>();
        hit.Color = new Color(0, 0, 0, 0); // the whole box takes presses; corners outside the ring do nothing
        var picker = new UIColorPicker();
        var ring = Img(root, "ring", RingTexture.Value);
        ring.RectTransform.Stretch();
        var square = Img(root, "square", null);
        var ringMarker = Img(root, "ringMarker", MarkerTexture.Value);
        var squareMarker = Img(root, "squareMarker", MarkerTexture.Value);
        var swatch = Img(root, "swatch", MarkerTexture.Value);
        picker.Ring = ring;
        picker.Square = square;
        picker.RingMarker = ringMarker;
        picker.SquareMarker = squareMarker;
        picker.Swatch = swatch;
        root.AddComponent(picker);
        picker.Layout(size);
        picker.Refresh();
        return picker;
    }

    private void Layout(float size)
    {
        float r = size / 2f, half = r * RingInner * SquareHalf;
        Place(Square!, Vector2.Zero, new Vector2(half * 2f, half * 2f));
        float m = size * 0.1f;
        Place(RingMarker!, Vector2.Zero, new Vector2(m, m));
        Place(SquareMarker!, Vector2.Zero, new Vector2(m, m));
        float sw = size * 0.2f;
        Place(Swatch!, new Vector2(r - sw * 0.45f, -r + sw * 0.45f), new Vector2(sw, sw));
    }

    private static void Place(UIImage img, Vector2 pos, Vector2 size)
    {
        var rt = img.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
    }

    /// <summary>Sets all three at once without raising <see cref="Changed"/>.</summary>
    public void SetHsv(float h, float s, float v)
    {
        _h = Wrap01(h); _s = Math.Clamp(s, 0f, 1f); _v = Math.Clamp(v, 0f, 1f);
        Refresh();
    }

    private float Size => Node.GetComponent<UIRect>()?.SizeDelta.X ?? 1f;

    private void Refresh()
    {
        if (Ring is null) return;
        float r = Size / 2f, mid = r * (1f + RingInner) / 2f, half = r * RingInner * SquareHalf;
        float a = _h * MathF.Tau;
        RingMarker!.RectTransform.AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * mid;
        RingMarker.Color = HsvToRgb(_h, 1f, 1f);
        SquareMarker!.RectTransform.AnchoredPosition = new Vector2((_s * 2f - 1f) * half, (_v * 2f - 1f) * half);
        SquareMarker.Color = Color;
        Swatch!.Color = Color;
        if (_squareHue != _h) UpdateSquare();
    }

    private void UpdateSquare()
    {
        _squareHue = _h;
        if (_squareTexture is null)
        {
            // Drawn for the hue of the moment it is first shown.
            _squareTexture = Tex(SquarePixels, DrawSquare, "sv square");
            Square!.Texture = _squareTexture;
        }
        else if (_squareTexture.IsGenerated)
        {
            DrawSquare();
            _squareTexture.Apply();
        }
    }

    private Image DrawSquare()
    {
        const int n = SquarePixels;
        _squareImage ??= new Image(n, n);
        var px = _squareImage.Rgba;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var (r, g, b, _) = HsvToRgb(_squareHue, x / (n - 1f), 1f - y / (n - 1f)).ToBytes();
                int i = (y * n + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        return _squareImage;
    }

    // ------------------------------------------------------------ input

    public bool AcceptsPointer => Interactable;

    bool IUIDragHandler.OnPress(UIPointerEvent e)
    {
        if (!Interactable) return false;
        var p = LocalFromCentre(e.Position);
        float r = Size / 2f, d = p.Length();
        float half = r * RingInner * SquareHalf;
        if (MathF.Abs(p.X) <= half * 1.04f && MathF.Abs(p.Y) <= half * 1.04f) Active = Part.Square;
        else if (d >= r * RingInner * 0.92f && d <= r * 1.02f) Active = Part.Ring;
        else { _dragging = Part.None; return false; }
        _dragging = Active;
        Pick(p);
        return true;
    }

    private Part _dragging;

    void IUIDragHandler.OnBeginDrag(UIPointerEvent e) { }
    void IUIDragHandler.OnDrag(UIPointerEvent e) { if (_dragging != Part.None) Pick(LocalFromCentre(e.Position)); }
    void IUIDragHandler.OnEndDrag(UIPointerEvent e) => _dragging = Part.None;

    private Vector2 LocalFromCentre(Vector2 canvasPoint)
    {
        var rt = Node.GetComponent<UIRect>()!;
        return rt.ToLocal(canvasPoint) - rt.Rect.Center;
    }

    /// <summary>Takes the colour under a point given from the picker's centre (canvas units), for the part being dragged.</summary>
    public void Pick(Vector2 fromCentre)
    {
        if (_dragging == Part.Ring || (_dragging == Part.None && Active == Part.Ring))
        {
            if (fromCentre.LengthSquared() < 1e-6f) return;
            _h = Wrap01(MathF.Atan2(fromCentre.Y, fromCentre.X) / MathF.Tau);
        }
        else
        {
            float half = Size / 2f * RingInner * SquareHalf;
            _s = Math.Clamp((fromCentre.X / half + 1f) / 2f, 0f, 1f);
            _v = Math.Clamp((fromCentre.Y / half + 1f) / 2f, 0f, 1f);
        }
        Refresh();
        Changed?.Invoke(this);
    }

    void IUIKeyboardHandler.OnKeyboard(InputState input)
    {
        if (!Interactable) return;
        if (input.GetKeyDown(Key.Tab)) Active = Active == Part.Ring ? Part.Square : Part.Ring;
        int dx = (input.GetKeyDown(Key.Right) ? 1 : 0) - (input.GetKeyDown(Key.Left) ? 1 : 0);
        int dy = (input.GetKeyDown(Key.Up) ? 1 : 0) - (input.GetKeyDown(Key.Down) ? 1 : 0);
        if (dx == 0 && dy == 0) return;
        if (Active == Part.Ring) _h = Wrap01(_h + (dx + dy) * KeyStep); // counter-clockwise, like the angle
        else
        {
            _s = Math.Clamp(_s + dx * KeyStep, 0f, 1f);
            _v = Math.Clamp(_v + dy * KeyStep, 0f, 1f);
        }
        Refresh();
        Changed?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        _squareTexture?.Dispose();
        _squareTexture = null;
    }

    // ------------------------------------------------------------ colour and art

    /// <summary>Hue, saturation and value (0 to 1 each) to an opaque RGB colour.</summary>
    public static Color HsvToRgb(float h, float s, float v)
    {
        h = Wrap01(h) * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    private static float Wrap01(float x) => x - MathF.Floor(x);

    private static Image HueRing(int n)
    {
        var img = new Image(n, n);
        float c = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - c, dy = c - (y + 0.5f);
                float d = MathF.Sqrt(dx * dx + dy * dy) / c;
                float a = Math.Clamp((1f - d) * c, 0f, 1f) * Math.Clamp((d - RingInner) * c, 0f, 1f);
                var (r, g, b, _) = HsvToRgb(MathF.Atan2(dy, dx) / MathF.Tau, 1f, 1f).ToBytes();
                int i = (y * n + x) * 4;
                img.Rgba[i] = r; img.Rgba[i + 1] = g; img.Rgba[i + 2] = b; img.Rgba[i + 3] = (byte)(a * 255f);
            }
        return img;
    }

    /// <summary>A round marker: a white disc (tinted with the colour it marks) in a white and a dark ring.</summary>
    private static Image Marker(int n)
    {
        var img = new Image(n, n);
        float c = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt(MathF.Pow(x + 0.5f - c, 2) + MathF.Pow(y + 0.5f - c, 2)) / c;
                float cover = Math.Clamp((1f - d) * c, 0f, 1f);
                byte shade = d > 0.86f ? (byte)40 : d > 0.66f ? (byte)255 : (byte)255;
                int i = (y * n + x) * 4;
                img.Rgba[i] = img.Rgba[i + 1] = img.Rgba[i + 2] = shade;
                img.Rgba[i + 3] = (byte)(cover * 255f);
            }
        return img;
    }

    private static Texture Tex(int size, Func<Image> draw, string name) =>
        new(size, size, draw, name) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false };

    private static UIImage Img(Node parent, string name, Texture? tex)
    {
        var n = UiChild(parent, name);
        var img = n.AddComponent<UIImage>();
        img.Texture = tex;
        img.BlocksPointer = false;
        return img;
    }

    private static Node UiChild(Node parent, string name)
    {
        var n = new Node(name);
        if (parent.Scene is { } s) s.Add(n, parent);
        else n.SetParent(parent);
        n.AddComponent<UIRect>();
        return n;
    }
}
