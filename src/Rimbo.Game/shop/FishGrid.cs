using System.Numerics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;

namespace Rimbo.Game.ShopScreen;

/// <summary>Places the fish buttons of a page in rows of three, and the children after them in one row below.</summary>
public class FishGrid : Component, IUILayoutController
{
    public float cell = 300f;
    public int columns = 3;

    void IUILayoutController.OnLayout(UIRect rect)
    {
        int i = 0;
        var children = Node.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var n = children[c];
            if (!n.ActiveSelf || n.GetComponent<UIRect>() is not { } r) continue;
            int row = i / columns, col = i % columns;
            if (n.GetComponent<ShopFishButton>() is null) { row = (i + columns - 1) / columns; col = 1; }
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = new Vector2((col - (columns - 1) / 2f) * cell, -cell / 2 - row * cell);
            if (n.GetComponent<ShopFishButton>() is not null) i++;
        }
    }
}
