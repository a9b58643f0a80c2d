using Rimbo.Engine.Input;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.ShopScreen;

// The keyboard on the list: Tab and Shift+Tab (or the arrow keys) move a focus mark through every
// button that can be clicked, Enter or Space clicks it, Page Up / Page Down / Home / End scroll.
// The wheel and a drag scroll through the list itself.
public partial class Options : IUIOwnKeyboardNavigation
{
    /// <summary>The list moves its own focus; the engine's Tab order takes over on a popup over it.</summary>
    public bool OwnsKeyboardNavigation => isActive && !CoveredByPopup;

    /// <summary>A popup over the list (the popup window, the move-or-sell popup, the data transfer panel) has the keys.</summary>
    private static bool CoveredByPopup => PopupWindow.isActive || MovePopup.isActive || DataTransferPopup.isActive;

    /// <summary>The frame drawn round the button that has the keyboard focus.</summary>
    public Node? focusMark;

    /// <summary>The buttons the keyboard reaches, top to bottom: every shown, clickable row button, then Back.</summary>
    public List<UIButton> FocusOrder()
    {
        var order = new List<UIButton>();
        if (content is not null)
            foreach (var row in content.Children)
            {
                if (!row.ActiveSelf || row.IsDestroyed) continue;
                foreach (var b in row.GetComponentsInChildren<UIButton>())
                    if (b.IsInteractable && b.Node.ActiveInHierarchy) order.Add(b);
            }
        if (container?.Find("BtnBack")?.GetComponent<UIButton>() is { } back) order.Add(back);
        return order;
    }

    /// <summary>The button with the keyboard focus, or null.</summary>
    public UIButton? FocusedButton
    {
        get
        {
            var order = FocusOrder();
            return _focus >= 0 && _focus < order.Count ? order[_focus] : null;
        }
    }

    private void HandleKeys()
    {
        if (Scene is null || CoveredByPopup) return;
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Tab)) MoveFocus(input.ShiftHeld ? -1 : 1);
        else if (input.GetKeyDown(Key.Down)) MoveFocus(1);
        else if (input.GetKeyDown(Key.Up)) MoveFocus(-1);
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && FocusedButton is { } b)
        {
            UIManager.instance?.SetMouseDownTime();
            b.Click();
            UpdateFocusMark();
        }
        else if (scroll is not null)
        {
            float page = scroll.ViewportHeight * 0.85f;
            if (input.GetKeyDown(Key.PageDown)) scroll.ContentPosition += page;
            else if (input.GetKeyDown(Key.PageUp)) scroll.ContentPosition -= page;
            else if (input.GetKeyDown(Key.Home)) scroll.ContentPosition = 0;
            else if (input.GetKeyDown(Key.End)) scroll.ContentPosition = scroll.MaxPosition;
        }
    }

    private void MoveFocus(int step)
    {
        int n = FocusOrder().Count;
        if (n == 0) { _focus = -1; UpdateFocusMark(); return; }
        _focus = _focus < 0 ? (step > 0 ? 0 : n - 1) : ((_focus + step) % n + n) % n;
        UpdateFocusMark();
        ScrollToFocus();
    }

    /// <summary>Puts the focus frame round the focused button, or hides it.</summary>
    private void UpdateFocusMark()
    {
        if (focusMark is null) return;
        var b = FocusedButton;
        if (b is null) { focusMark.SetActive(false); return; }
        if (focusMark.Parent != b.Node) focusMark.SetParent(b.Node);
        focusMark.SiblingIndex = 0;
        if (focusMark.GetComponent<UIRect>() is { } r) r.Stretch(-8, -8, -8, -8);
        focusMark.SetActive(true);
    }

    /// <summary>Scrolls the list so that the focused button's row is in view.</summary>
    private void ScrollToFocus()
    {
        if (scroll is null || content is null || FocusedButton is not { } b) return;
        var row = b.Node;
        while (row.Parent is not null && row.Parent != content) row = row.Parent;
        if (row.Parent != content || row.GetComponent<UIRect>() is not { } r) return;
        float top = -r.AnchoredPosition.Y, bottom = top + r.SizeDelta.Y;
        if (top < scroll.ContentPosition) scroll.ContentPosition = top;
        else if (bottom > scroll.ContentPosition + scroll.ViewportHeight) scroll.ContentPosition = bottom - scroll.ViewportHeight;
    }
}
