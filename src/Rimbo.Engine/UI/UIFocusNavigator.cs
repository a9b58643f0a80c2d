using System.Numerics;
using Rimbo.Engine.Input;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.UI;

/// <summary>
/// The keyboard's way through the buttons of a scene: Tab and Shift+Tab move the focus, Enter
/// and Space press the focused button (or, with none focused, the default one of what is open,
/// such as a popup's OK), the arrow and page keys scroll a list. A button can be reached when a
/// click on its centre would reach it: interactable, shown, and not covered by anything over it
/// (a popup's backdrop covers the screen behind it). So every screen takes part without wiring
/// of its own, and Tab never lands on a button the pointer could not press. The focus ring is
/// shown from the first Tab until the pointer is pressed again, as desktops do.
/// </summary>
public sealed class UIFocusNavigator
{
    private readonly Func<IReadOnlyList<Canvas>> _canvases;
    private readonly List<UIButton> _buttons = new();
    private readonly List<(UIButton Button, Vector2 Centre)> _order = new();

    internal UIFocusNavigator(Func<IReadOnlyList<Canvas>> canvases) => _canvases = canvases;

    /// <summary>Canvas units the ring stands off the button's edge, and its width.</summary>
    public const float RingGap = 6f, RingWidth = 5f;

    public UIButton? Focused { get; private set; }

    /// <summary>Whether the focus ring is drawn: after keyboard use, until the next press of the pointer.</summary>
    public bool RingVisible { get; private set; }

    /// <summary>Lines of the arrow keys and the page keys, in wheel notches.</summary>
    public float ArrowStep { get; set; } = 1f;
    public float PageStep { get; set; } = 4f;

    /// <summary>Moves the focus to <paramref name="button"/> (null: none) and shows the ring.</summary>
    public void Focus(UIButton? button)
    {
        RingVisible = button is not null;
        if (ReferenceEquals(button, Focused)) return;
        Focused = button;
        if (button is not null) Log.Info("keyboard focus: " + PathOf(button.Node));
    }

    internal void Process(InputState input, UIPointerEvent pointerEvent, IUIScrollHandler? underPointer, bool textFieldFocused)
    {
        if (input.PointerDown) RingVisible = false;
        if (Focused is not null && !IsReachable(Focused))
        {
            Focused = null;
            // A keyboard user whose screen changed (a popup opened) lands on its default button.
            if (RingVisible && FindDefault() is { } d) Focus(d);
        }
        if (textFieldFocused) return;
        bool tab = input.GetKeyDown(Key.Tab), confirm = (input.GetKeyDown(Key.Enter) && !input.AltHeld) || input.GetKeyDown(Key.Space);
        bool scroll = input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.PageUp) || input.GetKeyDown(Key.PageDown);
        if (!(tab || confirm || scroll) || ScreenOwnsKeys()) return;

        if (input.GetKeyDown(Key.Tab)) Step(input.ShiftHeld ? -1 : 1);
        if ((input.GetKeyDown(Key.Enter) && !input.AltHeld) || input.GetKeyDown(Key.Space)) Confirm();

        float lines = (input.GetKeyDown(Key.Up) ? ArrowStep : 0) - (input.GetKeyDown(Key.Down) ? ArrowStep : 0)
            + (input.GetKeyDown(Key.PageUp) ? PageStep : 0) - (input.GetKeyDown(Key.PageDown) ? PageStep : 0);
        if (lines != 0 && (ScrollOf(Focused) ?? underPointer ?? FirstReachableList()) is { } list)
        {
            float wheel = pointerEvent.Wheel;
            pointerEvent.Wheel = lines;
            try { list.OnScroll(pointerEvent); }
            catch (Exception ex) { Log.Exception(ex); }
            pointerEvent.Wheel = wheel;
        }
    }

    /// <summary>Whether a shown screen moves its own focus (looked for only in frames with a navigation key).</summary>
    private bool ScreenOwnsKeys()
    {
        var canvases = _canvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            if (!canvases[i].IsActiveAndEnabled) continue;
            foreach (var owner in canvases[i].Node.GetComponentsInChildren<IUIOwnKeyboardNavigation>())
                if (owner is Component { IsActiveAndEnabled: true } && owner.OwnsKeyboardNavigation) return true;
        }
        return false;
    }

    /// <summary>The reachable buttons in reading order: top to bottom, then left to right.</summary>
    public IReadOnlyList<UIButton> ReachableButtons()
    {
        _order.Clear();
        foreach (var b in AllButtons())
            if (IsReachable(b)) _order.Add((b, b.Node.GetComponent<UIRect>()!.WorldRect.Center));
        // Rows by the centre's height in steps of 8 units, so that buttons of one row that differ a little stay in one row.
        _order.Sort((a, b) =>
        {
            int rowA = (int)MathF.Round(a.Centre.Y / 8f), rowB = (int)MathF.Round(b.Centre.Y / 8f);
            return rowA != rowB ? rowB.CompareTo(rowA) : a.Centre.X.CompareTo(b.Centre.X);
        });
        var list = new List<UIButton>(_order.Count);
        foreach (var (b, _) in _order) list.Add(b);
        return list;
    }

    /// <summary>Whether a click on the button's centre would reach it.</summary>
    public bool IsReachable(UIButton button)
    {
        if (button.IsDestroyed || !button.IsInteractable || button.Node.GetComponent<UIRect>() is not { } rect) return false;
        var r = rect.WorldRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var canvases = _canvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.HitTest(r.Center) is { } hit) return ReferenceEquals(ButtonAbove(hit.Node), button);
        }
        return false;
    }

    private void Step(int direction)
    {
        var buttons = ReachableButtons();
        if (buttons.Count == 0) return;
        int at = Focused is null ? -1 : IndexOf(buttons, Focused);
        int next = at < 0 ? (direction > 0 ? 0 : buttons.Count - 1) : (at + direction + buttons.Count) % buttons.Count;
        // The first Tab of a keyboard user on a popup starts at its default button.
        if (at < 0 && direction > 0 && !RingVisible && FindDefault() is { } d) next = IndexOf(buttons, d);
        Focus(buttons[next]);
    }

    private void Confirm()
    {
        var target = Focused is not null && IsReachable(Focused) ? Focused : FindDefault();
        if (target is null) return;
        try { target.Click(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>The reachable button marked default that is drawn last (the one on top).</summary>
    private UIButton? FindDefault()
    {
        UIButton? found = null;
        foreach (var b in AllButtons())
            if (b.IsDefault && IsReachable(b)) found = b;
        return found;
    }

    private List<UIButton> AllButtons()
    {
        _buttons.Clear();
        var canvases = _canvases();
        // Lowest canvas first, so that later entries are drawn over earlier ones.
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (canvases[i].IsActiveAndEnabled) Collect(canvases[i].Node, root: true);
        return _buttons;
    }

    private void Collect(Node node, bool root = false)
    {
        if (!node.ActiveSelf || node.IsDestroyed || (!root && node.GetComponent<Canvas>() is not null)) return;
        if (node.GetComponent<UIButton>() is { IsActiveAndEnabled: true } b) _buttons.Add(b);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private UIScrollList? FirstReachableList()
    {
        var canvases = _canvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            if (!canvases[i].IsActiveAndEnabled) continue;
            foreach (var list in canvases[i].Node.GetComponentsInChildren<UIScrollList>())
            {
                if (!list.IsActiveAndEnabled || list.Node.GetComponent<UIRect>() is not { } rect) continue;
                if (canvases[i].HitTest(rect.WorldRect.Center) is { } hit && ReferenceEquals(ScrollAbove(hit.Node), list)) return list;
            }
        }
        return null;
    }

    private static IUIScrollHandler? ScrollOf(UIButton? button) => button is null ? null : ScrollAbove(button.Node);

    private static IUIScrollHandler? ScrollAbove(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            foreach (var c in n.Components)
                if (c is IUIScrollHandler s && c.IsActiveAndEnabled) return s;
            if (n.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static UIButton? ButtonAbove(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<UIButton>() is { IsActiveAndEnabled: true } b) return b;
            if (n.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static int IndexOf(IReadOnlyList<UIButton> list, UIButton b)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], b)) return i;
        return -1;
    }

    private static string PathOf(Node node)
    {
        var parts = new List<string>();
        for (var n = node; n is not null && n.GetComponent<Canvas>() is null; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
