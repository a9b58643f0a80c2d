/*
 * Positions the menu's buttons and tank arrows from the canvas size, margins and orientation.
 * Layout does all the work, on each enable and each screen rotation between Awake and OnDestroy.
 * It doesn't watch netError, so showing or hiding that needs another Layout call to move the
 * portrait row.
 */
using System.Numerics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;

namespace Rimbo.Game.MainScreen;

/// <summary>Lays out the menu bar: a row of five buttons in portrait, a column on the right in landscape, and the tank arrows.</summary>
public class Menu : Component
{
    public UIRect? netError;
    public UIRect? clock, options, shop, cleanup, share;
    public UIRect? menuRT;
    public UIRect? left, right;
    public Vector2 canvasSize;
    /// <summary>
    /// Null until Awake subscribes, so OnDestroy removes only what was added.
    /// </summary>
    private Action? _handler;

    protected override void Awake()
    {
        menuRT ??= GetComponent<UIRect>();
        _handler = Layout;
        UIManager.OnScreenRotation += _handler;
    }

    protected override void OnDestroy()
    {
        if (_handler is not null) UIManager.OnScreenRotation -= _handler;
    }

    protected override void OnEnable() => Layout();

    public void Layout()
    {
        if (menuRT is null) return;
        // Without a parent UIRect, canvasSize keeps its earlier value.
        if (Node.Parent?.GetComponent<UIRect>() is { } parent) canvasSize = parent.Rect.Size;
        float bottom = UIManager.bottomMargin;
        bool errorShown = netError is not null && netError.Node.ActiveSelf;
        if (UIManager.isPortrait)
        {
            float y = (errorShown ? 270f : 140f) + bottom;
            menuRT.AnchoredPosition = new Vector2(0, y);
            Put(share, 400, 0); Put(clock, 200, 0); Put(options, 0, 0); Put(shop, -200, 0); Put(cleanup, -400, 0);
            // Subtracting y cancels the menu's own lift, so the error's extra 130 units don't
            // raise the arrows.
            Put(left, -0.5f * canvasSize.X, 0.5f * canvasSize.Y - y);
            Put(right, 0.5f * canvasSize.X, 0.5f * canvasSize.Y - y);
        }
        else
        {
            menuRT.AnchoredPosition = new Vector2(0, 240f + bottom);
            // A canvas 1920 wide with no right margin gives x = 960 - 140 = 820.
            float x = canvasSize.X / 2 - 80 - 60 - UIManager.rightMargin;
            Put(share, x, 0); Put(clock, x, 160); Put(options, x, 320); Put(shop, x, 480); Put(cleanup, x, 640);
            Put(left, canvasSize.X / 2 - 290 - UIManager.rightMargin, -160);
            Put(right, canvasSize.X / 2 + 10 - UIManager.rightMargin, -160);
        }
    }

    /// <summary>
    /// Unassigned references are skipped, so a partly wired menu still lays out.
    /// </summary>
    private static void Put(UIRect? r, float x, float y)
    {
        if (r is not null) r.AnchoredPosition = new Vector2(x, y);
    }
}
