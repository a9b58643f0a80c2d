using System.Numerics;
using Rimbo.Assets.Ui;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Text;
using Rimbo.Game.MainScreen;
using static Rimbo.Engine.UI.UiTree;

namespace Rimbo.Game.SceneSetup;

/// <summary>The small pieces the screens' scene builders are made of: labels, pictures, pill buttons, placement.</summary>
internal static class UiParts
{
    /// <summary>
    /// A piece of interface art drawn at the pixel size it is meant for, when it is first shown:
    /// the screens a player has not opened yet cost nothing to draw at start.
    /// </summary>
    public static Texture Art(UiArtKind kind, int w, int h) => Picture(w, h, () => UiArt.Render(kind, w, h), kind.ToString());

    /// <summary>An interface picture of <paramref name="w"/> x <paramref name="h"/> pixels that <paramref name="draw"/> makes when it is first shown.</summary>
    public static Texture Picture(int w, int h, Func<Image> draw, string name) =>
        new(w, h, draw, name) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false };

    public static UIImage Image(Node n, Texture? tex, Color color)
    {
        var img = n.AddComponent<UIImage>();
        img.Texture = tex;
        img.Color = color;
        return img;
    }

    public static UIText Label(Node n, string text, float size, TextAlignment align)
    {
        var t = n.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        return t;
    }

    /// <summary>Lets <paramref name="label"/> shrink down to half its size to fit its box.</summary>
    public static void Fit(UIText label, float size) => Fit(label, size, size * 0.5f);

    /// <summary>Lets <paramref name="label"/> shrink from <paramref name="size"/> down to <paramref name="min"/> to fit its box.</summary>
    public static void Fit(UIText label, float size, float min) => label.Node.AddComponent(new ShrinkToFit { BaseSize = size, MinSize = min });

    /// <summary>
    /// A UI node attached under <paramref name="parent"/> without the scene: for a template's
    /// tree, whose nodes start when an instance of it is made.
    /// </summary>
    public static Node Detached(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.AddComponent<UIRect>();
        return n;
    }

    public static void Place(UIRect r, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
    }

    /// <summary>
    /// A pill-shaped button of <paramref name="art"/> with a bold white label (child "Text") that
    /// shrinks to fit, inset by <paramref name="sides"/> left and right, <paramref name="bottom"/>
    /// below and 4 above.
    /// </summary>
    public static UIButton PillButton(Node parent, string name, Texture art, Vector2 size, float fontSize, out UIText label, float sides = 12, float bottom = 10)
    {
        var n = Child(parent, name);
        var img = Image(n, art, Color.White);
        img.Border = (34, 34, 34, 34);
        img.BorderScale = size.Y / art.Height;
        img.RectTransform.SizeDelta = size;
        var b = n.AddComponent<UIButton>();
        label = Label(Child(n, "Text"), "", fontSize, TextAlignment.MiddleCenter);
        label.RectTransform.Stretch(sides, bottom, sides, 4);
        label.Color = Color.White;
        label.Bold = true;
        Fit(label, fontSize);
        return b;
    }

    /// <inheritdoc cref="PillButton(Node, string, Texture, Vector2, float, out UIText, float, float)"/>
    public static UIButton PillButton(Node parent, string name, Texture art, Vector2 size, float fontSize, float sides = 12, float bottom = 10) =>
        PillButton(parent, name, art, size, fontSize, out _, sides, bottom);
}
