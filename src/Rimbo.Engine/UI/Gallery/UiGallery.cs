/*
 * Builds a sample scene of the UI controls and saves two pictures of it, one upright and one
 * lying. Run sets the picture size and UIScreen together, calls Build, renders some frames, saves,
 * then swaps the sides and does it again with the same nodes. Build creates the controls without
 * positions and leaves those to its local Arrange, which the canvas calls through LayoutChanged on
 * the first layout and whenever the size or scale changes. CoinMarkers moves its coins in each
 * LateUpdate and so follows the labels through such changes. RoundedPanel also supplies the debug
 * panel's button and field texture.
 */
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI.Text;
using SkiaSharp;
using static Rimbo.Engine.UI.UiTree;

namespace Rimbo.Engine.UI.Gallery;

/// <summary>
/// The "ui-gallery" capture view: every control of the toolkit on one canvas, rich text in
/// Japanese, English, Thai and Indonesian, and a coin picture laid over each coin marker "・"
/// from the label's per-character layout, shot in portrait and then, after the window turned,
/// in landscape (the same scene re-laid out through <see cref="Canvas.LayoutChanged"/>).
/// </summary>
public static class UiGallery
{
    /// <summary>
    /// Serves as the registered name and as the prefix of both saved pictures.
    /// </summary>
    public const string ViewName = "ui-gallery";

    private static readonly Color Ink = new(0.12f, 0.16f, 0.22f);
    private static readonly Color PanelTint = new(0.95f, 0.97f, 1f, 0.94f);

    /// <summary>Four languages: name, then a question, a button text with a coin and a reward message with a coin.</summary>
    public static readonly (string Language, string Text)[] Samples =
    {
        ("日本語", "<b>日本語</b>　アプリを終了しますか？\n動画広告を見て ・  <color=#FBB700>200</color> をもらう\n毎日のお掃除ボーナス\n<size=86>・ <color=#FBB700>300</color></size>"),
        ("English", "<b>English</b>  Are you sure you want to quit this app?\nWatch a video ad to get ・  <color=#FBB700>200</color>\nDaily cleaning reward\n<size=86>・ <color=#FBB700>300</color></size>"),
        ("ไทย", "<b>ไทย</b>  คุณแน่ใจหรือไม่ว่าต้องการออกจากแอปนี้\nดูวิดีโอโฆษณาเพื่อรับ ・  <color=#FBB700>200</color>\nรางวัลทำความสะอาดประจำวัน\n<size=86>・ <color=#FBB700>300</color></size>"),
        ("Bahasa Indonesia", "<b>Bahasa Indonesia</b>  Yakin ingin keluar dari aplikasi ini?\nTonton iklan video untuk mendapat ・  <color=#FBB700>200</color>\nHadiah bersih-bersih harian\n<size=86>・ <color=#FBB700>300</color></size>"),
    };

    /// <summary>Adds the view to the capture views.</summary>
    public static void Register() => CaptureViews.RegisterScript(ViewName, Run, 1080, 1920);

    /// <summary>Portrait at the session's size, then the same scene turned to landscape.</summary>
    public static void Run(ICaptureSession s)
    {
        // Sorting the sides makes the first picture upright whatever the session's shape: 1920 x
        // 1080 and 1080 x 1920 both give w = 1080 and h = 1920.
        int w = Math.Min(s.Width, s.Height), h = Math.Max(s.Width, s.Height);
        try
        {
            s.Resize(w, h);
            // Must be set before Build, whose UpdateLayout call reads UIScreen.Size.
            UIScreen.Size = new Vector2(w, h);
            var scene = s.CreateScene();
            Build(scene);
            s.RunFrames(3);
            s.Save(ViewName + "-portrait");
            s.Resize(h, w);
            UIScreen.Size = new Vector2(h, w);
            // One layout is not enough after the turn. At 1920 x 1080 the first still uses the
            // portrait reference and gets a scale of 1920 / 1080 = 1.78; Arrange then changes the
            // scaler, and the next layout finds scale 1 and calls Arrange again. The extra frames
            // let this settle before the picture is saved.
            s.RunFrames(3);
            s.Save(ViewName + "-landscape");
        }
        finally
        {
            // Views after this one follow their own picture size again.
            UIScreen.Reset();
        }
    }

    /// <summary>Builds the gallery canvas in <paramref name="scene"/> and returns it.</summary>
    public static Canvas Build(Scene scene)
    {
        var panelTex = RoundedPanel(64, 22);
        var coinTex = Coin(128);

        var root = scene.CreateNode("GalleryCanvas");
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        var background = Child(root, "Background").AddComponent<UIImage>();
        background.RectTransform.Stretch();
        background.Color = new Color(0.23f, 0.45f, 0.58f);
        // Leaves the pointer to what lies elsewhere; hit testing passes over graphics that do not
        // block it.
        background.BlocksPointer = false;

        var title = Label(Child(root, "Title"), "<b>UI gallery</b>  <size=34><color=#D8ECF7>canvas · layout · rich text · controls</color></size>", 48, TextAlignment.MiddleCenter);
        title.Color = Color.White;

        var langs = new List<UIRect>();
        foreach (var (lang, text) in Samples)
        {
            var panel = Panel(Child(root, "Lang " + lang), panelTex);
            var label = Label(Child(panel.Node, "Text"), text, 36, TextAlignment.UpperLeft);
            label.RectTransform.Stretch(24, 12, 24, 14);
            label.Color = Ink;
            // Sits on the label's own node, because it reads that node's UIText and hangs the
            // coins below it, where they draw after the text.
            label.Node.AddComponent<CoinMarkers>().Coin = coinTex;
            langs.Add(panel.RectTransform);
        }

        var buttons = new List<UIRect>();
        // One button per state. PreviewState sets the look to show without any pointer, and the
        // disabled one is made non-interactable as well.
        foreach (var state in new[] { UIButtonState.Normal, UIButtonState.Hover, UIButtonState.Pressed, UIButtonState.Disabled })
        {
            var node = Child(root, "Button " + state);
            var img = node.AddComponent<UIImage>();
            img.Texture = panelTex;
            img.Border = (22, 22, 22, 22);
            img.BorderScale = 1f;
            img.Color = new Color(0.99f, 0.72f, 0.16f);
            var button = node.AddComponent<UIButton>();
            button.PreviewState = state;
            button.Interactable = state != UIButtonState.Disabled;
            var label = Label(Child(node, "Text"), state.ToString(), 38, TextAlignment.MiddleCenter);
            label.RectTransform.Stretch();
            label.Color = Ink;
            label.Bold = true;
            buttons.Add(img.RectTransform);
        }

        // Scroll list with rows, scrolled a little so that the clipping shows.
        var listNode = Child(root, "List");
        var listBg = Panel(listNode, panelTex);
        listBg.Color = new Color(0.9f, 0.95f, 0.98f, 0.95f);
        var viewport = Child(listNode, "Viewport");
        viewport.GetComponent<UIRect>()!.Stretch(12, 12, 12, 12);
        var list = viewport.AddComponent<UIScrollList>();
        list.Spacing = 10;
        list.PaddingTop = 6;
        // Twelve rows of 74 with gaps of 10 and a top padding of 6 come to 1004 units, more than
        // the viewport's 396 in portrait and 696 in landscape, so there is something to scroll in
        // both.
        for (int i = 0; i < 12; i++)
        {
            var row = Child(list.Content.Node, "Row " + i);
            var rimg = row.AddComponent<UIImage>();
            rimg.RectTransform.SizeDelta = new Vector2(0, 74);
            rimg.Color = i % 2 == 0 ? new Color(0.78f, 0.9f, 0.96f) : new Color(0.86f, 0.94f, 0.98f);
            row.AddComponent<UIButton>();
            // No CoinMarkers is added here, so the marker stays a coloured character in these
            // rows.
            var rl = Label(Child(row, "Text"), $"Tank {i + 1}   <color=#2F7FA8>・</color> <color=#B07A00>{(i + 1) * 150}</color>", 34, TextAlignment.MiddleLeft);
            rl.RectTransform.Stretch(20, 0, 10, 0);
            rl.Color = Ink;
        }
        var listRows = list;

        // Fields, a faded group and a shade over a small modal.
        var fieldsNode = Child(root, "Fields");
        var fieldsPanel = Panel(fieldsNode, panelTex);
        var field = Field(fieldsNode, "Input", panelTex, "RIMBO-7F3K2Q", password: false);
        var secret = Field(fieldsNode, "Password", panelTex, "hunter22", password: true);
        var faded = Child(fieldsNode, "Faded");
        // The group's alpha multiplies into everything drawn below this node, so the label needs
        // no faded colour of its own.
        faded.AddComponent<CanvasGroup>().Alpha = 0.45f;
        var fadedLabel = Label(Child(faded, "Text"), "Group alpha <b>0.45</b>", 34, TextAlignment.MiddleCenter);
        fadedLabel.RectTransform.Stretch();
        fadedLabel.Color = Ink;
        // The order of creation matters, since siblings draw in order: first the label, then the
        // shade that darkens it, then the modal on top.
        var shadeBox = Child(fieldsNode, "ShadeBox");
        shadeBox.AddComponent<UIClip>();
        var under = Label(Child(shadeBox, "Under"), "Under a shade", 34, TextAlignment.UpperLeft);
        under.RectTransform.Stretch(16, 0, 0, 18);
        under.Color = Ink;
        var shade = Child(shadeBox, "Shade").AddComponent<UIShade>();
        shade.Color = new Color(0, 0, 0, 0.55f);
        var modal = Child(shadeBox, "Modal");
        var modalImg = modal.AddComponent<UIImage>();
        modalImg.Texture = panelTex;
        modalImg.Border = (22, 22, 22, 22);
        modalImg.RectTransform.SetAnchored(new Vector2(1, 0), new Vector2(-90, 44), new Vector2(150, 64));
        var ml = Label(Child(modal, "Text"), "<b>OK</b>", 36, TextAlignment.MiddleCenter);
        ml.RectTransform.Stretch();
        ml.Color = Ink;

        // Positions everything for the current shape. It runs inside the canvas' LayoutChanged,
        // after which the canvas lays the tree out once more, so it only sets values and calls no
        // layout itself. An exception here is logged by the canvas and leaves the remaining
        // controls where they were. It can run repeatedly, as each value is set outright and none
        // is added to.
        void Arrange()
        {
            bool portrait = canvas.Size.X < canvas.Size.Y;
            if (portrait)
            {
                scaler.ReferenceResolution = new Vector2(1080, 1920);
                // Picks the side that keeps the whole 1080 x 1920 area visible. At 1080 x 1920 the
                // ratio is exactly 0.5625 and the width is matched; at 1536 x 2048 it is 0.75, so
                // the height is matched and the canvas becomes 1440 units wide.
                scaler.Match = canvas.ScreenSize.X / canvas.ScreenSize.Y <= 0.5625f ? 0 : 1;
                Place(title.RectTransform, -500, -30, 1000, 90);
                // Four panels of 284 at steps of 300 end 1314 units down; the buttons follow at
                // 1340 and the two lower boxes run from 1470 to 1890, inside the 1920 of the
                // reference.
                for (int i = 0; i < langs.Count; i++) Place(langs[i], -510, -130 - i * 300, 1020, 284);
                for (int j = 0; j < buttons.Count; j++) Place(buttons[j], -510 + j * 260, -1340, 240, 110);
                Place(listBg.RectTransform, -510, -1470, 500, 420);
                Place(fieldsPanel.RectTransform, 10, -1470, 500, 420);
            }
            else
            {
                scaler.ReferenceResolution = new Vector2(1920, 1080);
                // The same choice for a lying screen: 1920 x 1080 has a ratio of 1.778 and matches
                // the height, while 2048 x 1536 has 1.333, matches the width and gets a canvas
                // 1440 units high.
                scaler.Match = canvas.ScreenSize.X / canvas.ScreenSize.Y >= 1.775f ? 1 : 0;
                Place(title.RectTransform, -940, -14, 1880, 76);
                // Two columns and two rows: i % 2 picks the column and i / 2, an integer division,
                // the row. Index 3 lands at left -330 and top -585.
                for (int i = 0; i < langs.Count; i++) Place(langs[i], -940 + (i % 2) * 610, -100 - (i / 2) * 485, 600, 470);
                for (int j = 0; j < buttons.Count; j++) Place(buttons[j], 300 + (j % 2) * 330, -100 - (j / 2) * 120, 310, 104);
                Place(listBg.RectTransform, 300, -350, 310, 720);
                Place(fieldsPanel.RectTransform, 630, -350, 310, 720);
            }
            var fp = fieldsPanel.RectTransform;
            // Taken from SizeDelta, which Place has just set, because the laid-out rectangle still
            // has the old shape at this point. Less 20 on each side, 500 gives 460 in portrait and
            // 310 gives 270 in landscape.
            float fw = fp.SizeDelta.X - 40;
            Place(field.RectTransform, 20, -20, fw, 84, fromLeft: true);
            Place(secret.RectTransform, 20, -120, fw, 84, fromLeft: true);
            Place(faded.GetComponent<UIRect>()!, 20, -220, fw, 70, fromLeft: true);
            Place(shadeBox.GetComponent<UIRect>()!, 20, -310, fw, portrait ? 90 : 380, fromLeft: true);
            // Set again at each arrangement, so both pictures ask for the same scroll position
            // although the viewport's height differs.
            listRows.ContentPosition = 40;
        }

        // Subscribing must come before the call below: a fresh canvas treats its first layout as a
        // change, and that is what places the controls before Build returns.
        canvas.LayoutChanged += Arrange;
        canvas.UpdateLayout();

        // Show the field with a selection, focused, the way a player sees it while editing.
        field.Node.AddComponent<FocusOnStart>();
        return canvas;
    }

    /// <summary>Puts a rectangle by its top-left corner, hung from the top centre of its parent (the top-left with <paramref name="fromLeft"/>).</summary>
    private static void Place(UIRect r, float left, float top, float w, float h, bool fromLeft = false)
    {
        // With both anchors on one point, SizeDelta is the size itself, and with the pivot at the
        // top left AnchoredPosition is that corner. Y points up, so tops are negative: the title
        // at -500, -30 with 1000 x 90 is centred and covers 30 to 120 units below the top edge.
        r.AnchorMin = r.AnchorMax = fromLeft ? new Vector2(0, 1) : new Vector2(0.5f, 1);
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(left, top);
        r.SizeDelta = new Vector2(w, h);
    }

    private static UIText Label(Node node, string text, float size, TextAlignment alignment)
    {
        var t = node.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = alignment;
        return t;
    }

    private static UIImage Panel(Node node, Texture tex)
    {
        var img = node.AddComponent<UIImage>();
        img.Texture = tex;
        img.Border = (22, 22, 22, 22);
        img.Color = PanelTint;
        return img;
    }

    private static UIInputField Field(Node parent, string name, Texture tex, string text, bool password)
    {
        var node = Child(parent, name);
        var bg = node.AddComponent<UIImage>();
        bg.Texture = tex;
        bg.Border = (22, 22, 22, 22);
        bg.Color = Color.White;
        var field = node.AddComponent<UIInputField>();
        field.IsPassword = password;
        field.Text = text;
        field.TextComponent.FontSize = 38;
        return field;
    }

    /// <summary>A white rounded rectangle for nine-sliced panels and buttons.</summary>
    public static Texture RoundedPanel(int size, float radius)
    {
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            // Drawn in white so that an image's colour tints it directly. The inset of one pixel
            // leaves a transparent rim, so the smoothed edge is not cut off at the texture's
            // border.
            c.DrawRoundRect(new SKRect(1, 1, size - 1, size - 1), radius, radius, paint);
        }
        return new Texture(ToImage(bmp), "gallery panel") { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false };
    }

    /// <summary>A gold coin picture.</summary>
    public static Texture Coin(int size)
    {
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            // All circles scale with the size. For 128 the rim has radius 63, the face 53.76 and
            // the inner ring 32 with a stroke of 7.68; the gradient starts above and left of the
            // middle, since Skia's y points down.
            float r = size / 2f;
            using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0xC8, 0x86, 0x00) };
            c.DrawCircle(r, r, r - 1, rim);
            using var face = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(r * 0.8f, r * 0.7f), r,
                    new[] { new SKColor(0xFF, 0xE8, 0x7A), new SKColor(0xFB, 0xB7, 0x00) }, SKShaderTileMode.Clamp),
            };
            c.DrawCircle(r, r, r * 0.84f, face);
            using var mark = new SKPaint { IsAntialias = true, Color = new SKColor(0xD9, 0x93, 0x00), Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.06f };
            c.DrawCircle(r, r, r * 0.5f, mark);
        }
        return new Texture(ToImage(bmp), "gallery coin") { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false };
    }

    private static Image ToImage(SKBitmap bmp)
    {
        var rgba = new byte[bmp.Width * bmp.Height * 4];
        // Skia draws with premultiplied alpha here, and ReadPixels converts to straight alpha on
        // the way out: a half-covered white edge stored as 128, 128, 128, 128 becomes 255, 255,
        // 255, 128. Without that, smoothed edges would carry darkened colours.
        var info = new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var pixmap = bmp.PeekPixels();
        unsafe
        {
            // The array is pinned while native code writes to it. Rows are packed at width * 4
            // bytes, which matches the array's length exactly.
            fixed (byte* p = rgba) pixmap.ReadPixels(info, (IntPtr)p, bmp.Width * 4, 0, 0);
        }
        return new Image(bmp.Width, bmp.Height, rgba);
    }

    /// <summary>
    /// Lays a coin picture over every "・" of its label, placed from the label's per-character
    /// layout (the marker's cursor, width and the pixels-per-unit ratio).
    /// </summary>
    private sealed class CoinMarkers : Component
    {
        /// <summary>
        /// A pool that only grows: coins are created on demand, reused in marker order every frame,
        /// and hidden when the text has fewer markers.
        /// </summary>
        private readonly List<UIImage> _icons = new();
        public Texture? Coin;

        protected internal override void LateUpdate()
        {
            var label = Node.GetComponent<UIText>();
            if (label is null) return;
            string text = label.Text;
            int used = 0;
            // The index found in Text is used for Characters unchanged, so this relies on the
            // layout keeping one entry per source character, markup included. The bound on
            // CharacterCount ends the search where the layout has no entry.
            for (int i = text.IndexOf('・'); i >= 0 && i < label.CharacterCount; i = text.IndexOf('・', i + 1))
            {
                if (used == _icons.Count)
                {
                    var node = Child(Node, "Coin");
                    var img = node.AddComponent<UIImage>();
                    img.Texture = Coin;
                    img.BlocksPointer = false;
                    _icons.Add(img);
                }
                var icon = _icons[used++];
                icon.Node.SetActive(true);
                var ch = label.Characters[i];
                float p = label.PixelsPerUnit;
                // Layout values are in pixels and rectangles in canvas units: a width of 72 at 2
                // pixels per unit is 36 units, giving a coin of 33.12.
                float w = ch.Width / p;
                var r = icon.RectTransform;
                // MarkerCentre measures from the label's pivot, so anchoring the coin there lets
                // the result serve directly as AnchoredPosition.
                r.AnchorMin = r.AnchorMax = label.RectTransform.Pivot;
                r.Pivot = new Vector2(0.5f, 0.5f);
                r.AnchoredPosition = MarkerCentre(label, i);
                r.SizeDelta = new Vector2(w * 0.92f, w * 0.92f);
            }
            // Hides the coins left over from a longer text instead of destroying them, so they can
            // be used again.
            for (int k = used; k < _icons.Count; k++) _icons[k].Node.SetActive(false);
        }
    }

    /// <summary>
    /// The centre of the marker's cell in the label's own space: halfway across its advance, and
    /// at the middle of the full-width em box, which sits 0.88 em above and 0.12 em below the
    /// baseline; the baseline lies the line's ascent under the line top that the layout reports.
    /// </summary>
    public static Vector2 MarkerCentre(UIText label, int index)
    {
        // The index must be valid in Characters; the caller checks it.
        var ch = label.Characters[index];
        float p = label.PixelsPerUnit;
        // Takes the marker's advance as the em size, which holds for a full-width character and
        // follows size tags in the text.
        float em = ch.Width / p;
        float ascent = FontLibrary.Primary(false).Ascent * em;
        // 0.38 is the middle of the box, (0.88 - 0.12) / 2. With an em of 50, an Ascent of 0.9 and
        // the line top at 0, the baseline is at -45 and the centre at -45 + 19 = -26.
        return new Vector2(ch.CursorX / p + em / 2, ch.CursorY / p - ascent + 0.38f * em);
    }

    /// <summary>Gives the field the focus and selects part of its text after the first frame.</summary>
    private sealed class FocusOnStart : Component
    {
        protected internal override void Start()
        {
            var field = Node.GetComponent<UIInputField>();
            if (field is null || Scene is null) return;
            UIEventSystem.For(Scene).SetFocus(field);
            // Selects from index 6 to the end, which for the gallery's 12-character text is its
            // last six characters. Both ends are set after the focus, so that focusing cannot
            // override them.
            field.CaretPosition = 6;
            field.SelectionAnchor = field.Text.Length;
        }
    }
}
