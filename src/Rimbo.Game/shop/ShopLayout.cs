using System.Numerics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.ShopScreen;

/// <summary>
/// The shop's list in both orientations. Portrait: one column (the reward button, a refresh
/// button, the page of nine, the decoration and tank offers). Landscape: one wide row with the
/// page of nine on the left and the other rows stacked on the right, so that the short screen
/// shows the whole page and the offers beside it. Offers that are gone leave no gap. Sits on the
/// list's rows, so it wakes when the list is first shown and places the wide row's children
/// each time the rows are laid out.
/// </summary>
public class ShopLayout : RotationFollower, IUILayoutController
{
    public Node? rows, wide, fishList;
    /// <summary>The rows that go to the right in landscape, in order.</summary>
    public Node[] side = Array.Empty<Node>();
    public float gap = 28f;

    private bool? _portrait;

    /// <summary>Puts the rows where the current orientation wants them.</summary>
    public override void Apply()
    {
        bool portrait = UIManager.isPortrait;
        if (_portrait == portrait || rows is null || wide is null || fishList is null) return;
        _portrait = portrait;
        if (portrait)
        {
            wide.SetActive(false);
            foreach (var n in side.Take(2)) n.SetParent(rows);
            fishList.SetParent(rows);
            foreach (var n in side.Skip(2)) n.SetParent(rows);
            wide.SetAsLastSibling();
        }
        else
        {
            fishList.SetParent(wide);
            foreach (var n in side) n.SetParent(wide);
            wide.SetActive(true);
        }
    }

    /// <summary>In landscape, the wide row (as tall as the page): the page on the left, the others stacked on the right.</summary>
    void IUILayoutController.OnLayout(UIRect rect)
    {
        if (wide is not { ActiveSelf: true } || wide.GetComponent<UIRect>() is not { } row || fishList?.GetComponent<UIRect>() is not { } page) return;
        float w = row.SizeDelta.X;
        page.AnchorMin = page.AnchorMax = new Vector2(0.5f, 1f);
        page.Pivot = new Vector2(0.5f, 1f);
        page.AnchoredPosition = new Vector2(-w / 4, 0);
        float y = 0;
        foreach (var n in side)
        {
            if (!n.ActiveSelf || n.GetComponent<UIRect>() is not { } r) continue;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.AnchoredPosition = new Vector2(w / 4, -y);
            y += r.SizeDelta.Y + gap;
        }
    }
}
