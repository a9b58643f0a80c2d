/*
 * Keeps an editable line of text as a string plus two indices, caret and anchor, and leaves
 * showing it to a child label. Keyboard edits go through Insert or DeleteSelection, which change
 * the string, collapse the selection and end in Changed, where the label is refreshed and
 * listeners are told. Pointer presses, scrolling and caret drawing depend on the label's character
 * layout, whose pixel values are converted to canvas units with PixelsPerUnit. On layout the label
 * is shifted sideways to keep the caret visible. Drawing then places caret and selection in the
 * label's own space, so they follow that shift.
 */
using System.Numerics;
using System.Text;
using Rimbo.Engine.Input;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI.Text;

namespace Rimbo.Engine.UI;

/// <summary>
/// A one-line text input: a press gives it the keyboard focus and puts the caret at the nearest
/// character; typing inserts at the caret (replacing a selection), Backspace and Delete remove,
/// Left/Right/Home/End move (with Shift they select), Ctrl+A selects everything, Ctrl+C/X/V copy,
/// cut and paste through <see cref="UIInput"/>'s clipboard, Enter submits. With
/// <see cref="IsPassword"/> the text shows as dots and cannot be copied. The text is shown by a
/// child label (created when missing); the selection and the blinking caret are drawn behind it.
/// </summary>
public sealed class UIInputField : UIGraphic, IUIPointerHandler, IUIKeyboardHandler, IUIClipper, IUILayoutController
{
    private string _text = "";
    /// <summary>
    /// Both this and the anchor must stay within 0 to the text's length, because SelectedText and
    /// the edits slice the string with them unchecked.
    /// </summary>
    private int _caret;
    private int _anchor;
    private bool _focused;
    private float _blinkStart;
    private UIText? _label;
    private UIText? _placeholder;

    /// <summary>
    /// A transparent colour makes Draw skip the background fill until a visible one is set.
    /// </summary>
    public UIInputField() { Color = Color.Clear; }

    public string Text
    {
        get => _text;
        set
        {
            // Assigned text passes the same filter and limit as typed text. Caret and anchor are
            // only pulled back if they lie past the new end, and ValueChanged is not raised, so a
            // handler may assign Text without triggering itself.
            var v = Clean(value ?? "");
            if (v == _text) return;
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            _anchor = Math.Min(_anchor, _text.Length);
            Refresh();
        }
    }

    public bool IsPassword { get; set; }
    public char PasswordCharacter { get; set; } = '•';

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public Color SelectionColor { get; set; } = new(0.4f, 0.6f, 1f, 0.45f);
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);
    public float CaretWidth { get; set; } = 3f;

    /// <summary>Raised with the new text after each edit by the user.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public event Action<string>? Submitted;

    public bool IsFocused => _focused;
    /// <summary>
    /// Setting the caret collapses the selection, so to select from code set this first and
    /// SelectionAnchor second: caret 5, then anchor 2 selects characters 2 to 4.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); } }
    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    public int SelectionAnchor { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    /// <summary>
    /// The anchor may lie on either side of the caret, so edits use this ordered pair instead of
    /// the raw fields.
    /// </summary>
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>The label that shows the text.</summary>
    public UIText TextComponent
    {
        get
        {
            if (_label is null || _label.IsDestroyed)
            {
                var node = Node.Find("Text");
                if (node is null)
                {
                    node = new Node("Text");
                    Node.Scene?.Add(node, Node);
                    // Without a scene the Add above is skipped, and the label still has to become
                    // a child of this node.
                    if (node.Parent != Node) node.SetParent(Node);
                    node.AddComponent<UIRect>().Stretch(16, 0, 16, 0);
                }
                _label = node.GetOrAddComponent<UIText>();
                _label.Alignment = TextAlignment.MiddleLeft;
                // The line runs on past the right edge instead of wrapping, which is what lets
                // OnLayout scroll it sideways.
                _label.HorizontalOverflow = HorizontalOverflow.Overflow;
                // Tags typed by the user must show as plain characters.
                _label.RichText = false;
                _label.Color = new Color(0.1f, 0.1f, 0.1f);
                // A label created late has to pick up text that was assigned before it existed.
                Refresh();
            }
            return _label;
        }
    }

    /// <summary>An optional label shown while the field is empty.</summary>
    public UIText? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Refresh(); }
    }

    public Rect ClipRect => RectTransform.WorldRect;

    protected internal override void Awake()
    {
        base.Awake();
        // Read only for its side effect: the getter finds or creates the label.
        _ = TextComponent;
    }

    /// <summary>The text as shown (dots for a password).</summary>
    public string DisplayText => IsPassword ? new string(PasswordCharacter, _text.Length) : _text;

    private void Refresh()
    {
        if (_label is not null) _label.Text = DisplayText;
        if (_placeholder is not null) _placeholder.Node.SetActive(_text.Length == 0);
    }

    private string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        // Dropping control characters, line breaks included, keeps the text to one line. It
        // happens before the cut, so with a limit of 3 "a\nbcd" becomes "abc".
        foreach (char c in s) if (!char.IsControl(c)) sb.Append(c);
        var r = sb.ToString();
        return CharacterLimit > 0 && r.Length > CharacterLimit ? r[..CharacterLimit] : r;
    }

    // ------------------------------------------------------------ editing

    /// <summary>Replaces the selection (or inserts at the caret) with <paramref name="s"/>.</summary>
    public void Insert(string s)
    {
        s = Clean(s);
        int a = SelectionStart, b = SelectionEnd;
        // Room is the limit minus what remains once the selection is gone: with limit 10, 8
        // characters and 3 selected, 5 remain and 5 more fit. Excess input is cut off, not
        // refused.
        if (CharacterLimit > 0) s = s[..Math.Max(0, Math.Min(s.Length, CharacterLimit - (_text.Length - (b - a))))];
        // Empty input still goes on when something is selected, since it then deletes the
        // selection.
        if (s.Length == 0 && a == b) return;
        _text = _text[..a] + s + _text[b..];
        _caret = _anchor = a + s.Length;
        Changed();
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    private void DeleteSelection()
    {
        int a = SelectionStart, b = SelectionEnd;
        if (a == b) return;
        _text = _text[..a] + _text[b..];
        _caret = _anchor = a;
        Changed();
    }

    private void Changed()
    {
        // Text, caret and label are up to date before listeners run. An exception from one is
        // logged and the edit stands.
        Refresh();
        // Restarting the blink keeps the caret visible right after an edit.
        _blinkStart = Now;
        try { ValueChanged?.Invoke(_text); }
        catch (Exception ex) { Platform.Log.Exception(ex); }
    }

    private float Now => Scene?.Clock.RealtimeSinceStartup ?? 0;

    void IUIKeyboardHandler.OnFocus()
    {
        _focused = true;
        _blinkStart = Now;
    }

    void IUIKeyboardHandler.OnBlur()
    {
        _focused = false;
        // Losing focus drops the selection but keeps the caret where it was.
        _anchor = _caret;
    }

    void IUIKeyboardHandler.OnKeyboard(InputState input)
    {
        if (!Interactable || !_focused) return;
        bool ctrl = input.ControlHeld, shift = input.ShiftHeld;
        if (ctrl && input.GetKeyDown(Key.A)) SelectAll();
        if (ctrl && input.GetKeyDown(Key.C) && !IsPassword && SelectionEnd > SelectionStart) UIInput.SetClipboard(SelectedText);
        if (ctrl && input.GetKeyDown(Key.X) && SelectionEnd > SelectionStart)
        {
            // Cutting from a password field still deletes the selection but leaves the clipboard
            // alone.
            if (!IsPassword) UIInput.SetClipboard(SelectedText);
            DeleteSelection();
        }
        if (ctrl && input.GetKeyDown(Key.V)) Insert(UIInput.GetClipboard() ?? "");
        if (input.GetKeyDown(Key.Backspace))
        {
            if (SelectionEnd > SelectionStart) DeleteSelection();
            else if (_caret > 0) { _anchor = _caret - 1; DeleteSelection(); }
        }
        if (input.GetKeyDown(Key.Delete))
        {
            if (SelectionEnd > SelectionStart) DeleteSelection();
            else if (_caret < _text.Length) { _anchor = _caret + 1; DeleteSelection(); }
        }
        // Without Shift, an arrow key collapses a selection to its near end instead of stepping:
        // with 1 to 4 selected, Left goes to 1 and Right to 4. Move clamps a step past either end.
        if (input.GetKeyDown(Key.Left)) Move(SelectionEnd > SelectionStart && !shift ? SelectionStart : _caret - 1, shift);
        if (input.GetKeyDown(Key.Right)) Move(SelectionEnd > SelectionStart && !shift ? SelectionEnd : _caret + 1, shift);
        if (input.GetKeyDown(Key.Home)) Move(0, shift);
        if (input.GetKeyDown(Key.End)) Move(_text.Length, shift);
        // Characters that arrive while Ctrl is held are ignored, so a shortcut does not also type
        // its letter.
        if (!ctrl)
        {
            var typed = input.TypedCharacters;
            if (typed.Count > 0)
            {
                var sb = new StringBuilder();
                foreach (char c in typed) if (!char.IsControl(c)) sb.Append(c);
                if (sb.Length > 0) Insert(sb.ToString());
            }
        }
        // Handled last, so the submitted text includes what was typed in the same frame.
        if (input.GetKeyDown(Key.Enter))
        {
            try { Submitted?.Invoke(_text); }
            catch (Exception ex) { Platform.Log.Exception(ex); }
        }
    }

    private void Move(int to, bool select)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!select) _anchor = _caret;
        _blinkStart = Now;
    }

    // ------------------------------------------------------------ pointer

    bool IUIPointerHandler.AcceptsPointer => Interactable && IsActiveAndEnabled;

    void IUIPointerHandler.OnPointerDown(UIPointerEvent e)
    {
        _caret = _anchor = NearestIndex(e.Position);
        _blinkStart = Now;
    }

    /// <summary>The caret index closest to a point in canvas units.</summary>
    public int NearestIndex(Vector2 canvasPoint)
    {
        var label = TextComponent;
        var local = label.RectTransform.ToLocal(canvasPoint);
        float p = label.PixelsPerUnit;
        var chars = label.Characters;
        // The layout stops at the first character cut off, so it can be shorter than the text; the
        // smaller count keeps the result a valid caret index.
        int n = Math.Min(chars.Count, _text.Length);
        // The first character whose middle lies right of the point wins. With two characters 10
        // pixels wide starting at 0, x = 4 gives 0, x = 7 gives 1 and x = 20 gives 2.
        for (int i = 0; i < n; i++)
            if (local.X * p < chars[i].CursorX + chars[i].Width / 2) return i;
        return n;
    }

    /// <summary>Caret x in the label's own space (canvas units) for a caret index.</summary>
    private float CaretX(int index)
    {
        var label = TextComponent;
        var chars = label.Characters;
        float p = label.PixelsPerUnit;
        // With no characters to measure, the caret stands at the label's left edge.
        if (chars.Count == 0) return label.RectTransform.Rect.X;
        if (index < chars.Count) return chars[index].CursorX / p;
        // An index past the last laid-out character maps to that character's right edge.
        var last = chars[^1];
        return (last.CursorX + last.Width) / p;
    }

    // ------------------------------------------------------------ drawing

    private float _scroll;
    /// <summary>
    /// The shift already contained in the label's anchored position. OnLayout takes it out before
    /// applying the new one, so repeated layouts do not add up.
    /// </summary>
    private float _scrollApplied;

    /// <summary>Slides the label sideways so that the caret stays inside the field.</summary>
    void IUILayoutController.OnLayout(UIRect rect)
    {
        var label = TextComponent;
        var lr = label.RectTransform;
        float visible = lr.Rect.Width;
        if (visible <= 0) return;
        float left = lr.Rect.X;
        float caret = CaretX(_caret) - left;
        float width = CaretX(_text.Length) - left;
        // Scrolls just far enough to show the caret: with 200 visible and the caret at 250, the
        // scroll becomes 50. The clamp then pulls the text back after deletions, leaving at most
        // the caret's width free at the right end.
        if (caret - _scroll > visible) _scroll = caret - visible;
        if (caret - _scroll < 0) _scroll = caret;
        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, width - visible + CaretWidth));
        lr.AnchoredPosition = lr.AnchoredPosition with { X = lr.AnchoredPosition.X + _scrollApplied - _scroll };
        _scrollApplied = _scroll;
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        var bg = ctx.Tint(EffectiveColor);
        if (bg.A > 0) ctx.Painter.FillRect(ctx.ToScreen(RectTransform.WorldRect), bg);
        if (!_focused || _label is null) return;
        ctx.Painter.PushClip(ctx.ToScreen(RectTransform.WorldRect));
        // The clip is popped even if drawing throws, so it cannot affect what is painted later.
        try { DrawCaret(ctx); }
        finally { ctx.Painter.PopClip(); }
    }

    private void DrawCaret(UIDrawContext ctx)
    {
        var lr = _label!.RectTransform;
        float h = _label.FontSize * 1.25f;
        float cy = lr.Rect.Center.Y;
        if (SelectionEnd > SelectionStart)
        {
            float x0 = CaretX(SelectionStart), x1 = CaretX(SelectionEnd);
            var sel = lr.ToWorld(new Rect(x0, cy - h / 2, x1 - x0, h));
            ctx.Painter.FillRect(ctx.ToScreen(sel), ctx.Tint(SelectionColor));
        }
        // Visible for the first 0.53 seconds of each 1.06 second cycle: 0.6 seconds after a
        // restart it is hidden, at 1.1 it shows again.
        bool on = ((Now - _blinkStart) % 1.06f) < 0.53f;
        if (on)
        {
            float x = CaretX(_caret);
            var caret = lr.ToWorld(new Rect(x - CaretWidth / 2, cy - h / 2, CaretWidth, h));
            ctx.Painter.FillRect(ctx.ToScreen(caret), ctx.Tint(CaretColor));
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        // The clone must drive its own label and placeholder, and it starts unfocused and without
        // the source's listeners.
        _label = map.Remap(_label);
        _placeholder = map.Remap(_placeholder);
        ValueChanged = null;
        Submitted = null;
        _focused = false;
    }
}
