/*
 * Shows the registered debug options on a canvas of its own, where commands can be run and numbers
 * changed during play. Update watches the toggle key; the first Open builds the canvas, title and
 * list, and every Open refills the list before showing it. Close only hides the inner panel, so
 * the canvas node stays active and the next opening reuses it. The two dictionaries are filled
 * together with the rows and keep their entries until the next refill. Button clicks and submitted
 * numbers both go through Run, which stops an exception of the action from reaching the UI.
 */
using System.Globalization;
using System.Numerics;
using Rimbo.Engine.Input;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI.Gallery;
using Rimbo.Engine.UI.Text;

namespace Rimbo.Engine.UI.Debug;

/// <summary>
/// The developer's panel: F12 opens and closes it over everything else. It lists the options of
/// <see cref="DebugOptionRegistry"/> by category, one button per command and one field per
/// number (typed values apply on Enter). Only development runs add it to the scene.
/// </summary>
public sealed class DebugPanel : Component
{
    public const Key ToggleKey = Key.F12;
    public const int SortOrder = 1000;
    public const float RowHeight = 96f;

    private static readonly Color Backdrop = new(0.02f, 0.04f, 0.08f, 0.82f);
    private static readonly Color ButtonTint = new(0.22f, 0.42f, 0.62f);
    private static readonly Color Heading = new(0.72f, 0.88f, 0.97f);

    /// <summary>
    /// In canvas units. It fits both ways up: with the scaler's default reference of 1080 x 1920
    /// the canvas is 1080 wide on an upright screen, and 1920 high, so wider still, on a lying one.
    /// </summary>
    public const float ColumnWidth = 960f;

    private Node? _panel;
    private Canvas? _canvas;
    private CanvasScaler? _scaler;
    private UIScrollList? _list;
    private readonly Dictionary<string, UIButton> _buttons = new();
    private readonly Dictionary<string, UIInputField> _fields = new();

    /// <summary>
    /// False before the first Open too, when no panel has been built.
    /// </summary>
    public bool IsOpen => _panel is { ActiveSelf: true };

    /// <summary>The button of each command by caption, while the panel is open.</summary>
    public IReadOnlyDictionary<string, UIButton> Buttons => _buttons;

    /// <summary>The field of each number by caption, while the panel is open.</summary>
    public IReadOnlyDictionary<string, UIInputField> Fields => _fields;

    protected internal override void Update()
    {
        if (Scene!.Input.GetKeyDown(ToggleKey)) Toggle();
        if (IsOpen) FollowShorterSide();
    }

    /// <summary>Scales by the width when the screen stands upright and by the height when it lies.</summary>
    private void FollowShorterSide()
    {
        if (_scaler is null) return;
        // A new canvas has a ScreenSize of zero until its first layout, so the device size decides
        // then. A 1920 x 1080 screen gives Match 1 and a scale of 1080 / 1920 = 0.5625; an upright
        // or square screen gives Match 0.
        var size = _canvas is { ScreenSize: { X: > 0 } s } ? s : new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        _scaler.Match = size.X > size.Y ? 1f : 0f;
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        // BuildPanel sets _list, which Fill dereferences, so it must come first. The panel is
        // activated last, when its rows are complete.
        _panel ??= BuildPanel();
        Fill();
        _panel.SetActive(true);
    }

    public void Close() => _panel?.SetActive(false);

    private Node BuildPanel()
    {
        var root = Child(Node, "DebugCanvas");
        _canvas = root.AddComponent<Canvas>();
        _canvas.SortOrder = SortOrder;
        _scaler = root.AddComponent<CanvasScaler>();
        FollowShorterSide();
        var panel = Child(root, "panel");
        panel.GetComponent<UIRect>()!.Stretch();
        var shade = panel.AddComponent<UIImage>();
        shade.Color = Backdrop;
        var title = Label(Child(panel, "title"), "Debug  (F12)", 44, TextAlignment.MiddleCenter);
        title.Bold = true;
        var tr = title.RectTransform;
        // Both anchors lie on the parent's top edge, so the offsets are distances below it: the
        // title runs from 20 to 110 units down, and the list starts at 120.
        tr.AnchorMin = new Vector2(0, 1);
        tr.AnchorMax = new Vector2(1, 1);
        tr.Pivot = new Vector2(0.5f, 1);
        tr.OffsetMin = new Vector2(0, -110);
        tr.OffsetMax = new Vector2(0, -20);
        // A column of one width, in the middle: the canvas follows the screen's shorter side.
        var view = Child(panel, "list");
        var vr = view.GetComponent<UIRect>()!;
        vr.AnchorMin = new Vector2(0.5f, 0);
        vr.AnchorMax = new Vector2(0.5f, 1);
        vr.OffsetMin = new Vector2(-ColumnWidth / 2, 40);
        vr.OffsetMax = new Vector2(ColumnWidth / 2, -120);
        _list = view.AddComponent<UIScrollList>();
        _list.Spacing = 10;
        _list.PaddingTop = 10;
        _list.PaddingBottom = 40;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Lists the registry's options anew (a container added since the last opening shows too).</summary>
    private void Fill()
    {
        var content = _list!.Content.Node;
        // Loops over a copy, so that removing children cannot disturb the enumeration.
        foreach (var child in content.Children.ToArray()) Scene!.Destroy(child);
        _buttons.Clear();
        _fields.Clear();
        var tex = UiGallery.RoundedPanel(64, 16);
        string? category = null;
        int i = 0;
        foreach (var option in DebugOptionRegistry.Options)
        {
            // Only the previous option's category is compared, so options need to arrive grouped:
            // categories A, A, B, A give the headings A, B and A again.
            if (option.Category != category)
            {
                category = option.Category;
                var head = Label(Child(Row(content, "category" + i, 70), "Text"), category, 36, TextAlignment.MiddleLeft);
                head.Color = Heading;
                head.RectTransform.Stretch(12, 0, 0, 0);
            }
            // Headings reuse the current number without advancing it, so only options count up. An
            // option of another type than the two below gets an empty row.
            var row = Row(content, "option" + i++, RowHeight);
            switch (option)
            {
                case DebugCommand command:
                    // Captions are the keys: of two commands with the same caption both rows are
                    // shown, but the dictionary keeps the later button. Numbers follow the same
                    // rule.
                    _buttons[command.Caption] = CommandButton(row, tex, command);
                    break;
                case DebugNumber number:
                    _fields[number.Caption] = NumberField(row, tex, number);
                    break;
            }
        }
    }

    private static UIButton CommandButton(Node row, Texture tex, DebugCommand command)
    {
        var bg = row.AddComponent<UIImage>();
        bg.Texture = tex;
        bg.Border = (16, 16, 16, 16);
        bg.Color = ButtonTint;
        var button = row.AddComponent<UIButton>();
        Label(Child(row, "Text"), command.Caption, 40, TextAlignment.MiddleCenter).RectTransform.Stretch(16, 0, 16, 0);
        button.Clicked += () => Run(command.Caption, command.Run);
        return button;
    }

    private static UIInputField NumberField(Node row, Texture tex, DebugNumber number)
    {
        var caption = Label(Child(row, "Label"), number.Caption, 40, TextAlignment.MiddleLeft);
        caption.RectTransform.AnchorMax = new Vector2(0.55f, 1);
        caption.RectTransform.Stretch(12, 0, 0, 0);
        // Set after Stretch so that it has the last word: the caption ends at 55 percent of the
        // row, where the field's left anchor begins.
        caption.RectTransform.AnchorMax = new Vector2(0.55f, 1);
        var node = Child(row, "Field");
        var r = node.GetComponent<UIRect>()!;
        r.AnchorMin = new Vector2(0.55f, 0);
        r.AnchorMax = Vector2.One;
        r.OffsetMin = new Vector2(8, 8);
        r.OffsetMax = new Vector2(0, -8);
        var bg = node.AddComponent<UIImage>();
        bg.Texture = tex;
        bg.Border = (16, 16, 16, 16);
        bg.Color = Color.White;
        var field = node.AddComponent<UIInputField>();
        field.TextComponent.FontSize = 40;
        field.Text = Show(number.Get());
        field.Submitted += text =>
        {
            // Parsing ignores the system's language: "1.5" is accepted, while "1,5" is refused
            // because this style allows no group separators. NaN and the infinities parse but are
            // turned away by IsFinite, so the setter receives finite values only.
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
                Run(number.Caption, () => number.Set(v));
            else Log.Warning($"{number.Caption}: \"{text}\" is not a number");
            // Reads the number back rather than keeping the typed text, so a refused entry, a
            // failed setter or one that limits its value leaves the field showing what is in
            // force.
            field.Text = Show(number.Get());
        };
        return field;
    }

    /// <summary>
    /// At most three decimals and no trailing zeros, with a point in every locale so that the text
    /// can be parsed again: 2 gives "2" and 0.12345 gives "0.123".
    /// </summary>
    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A command that fails is logged; the panel and the game go on.</summary>
    private static void Run(string caption, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Warning($"debug command {caption} failed: {ex.Message}"); }
    }

    private static Node Row(Node content, string name, float height)
    {
        var n = Child(content, name);
        n.GetComponent<UIRect>()!.SizeDelta = new Vector2(0, height);
        return n;
    }

    private static UIText Label(Node n, string text, float size, TextAlignment align)
    {
        var t = n.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = Color.White;
        return t;
    }

    private static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        // A parent already in a scene passes the new node through that scene; otherwise the node
        // is only linked to its parent.
        if (parent.Scene is { } s) s.Add(n, parent);
        else n.SetParent(parent);
        // Callers fetch the UIRect with a null-forgiving operator and rely on this guarantee.
        if (n.GetComponent<UIRect>() is null) n.AddComponent<UIRect>();
        return n;
    }
}
