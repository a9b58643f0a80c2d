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
    /// <summary>A piece of interface art drawn at the pixel size it is meant for.</summary>
    public static Texture Art(UiArtKind kind, int w, int h) =>
        new(UiArt.Render(kind, w, h), kind.ToString()) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false };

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
    public static void Fit(UIText label, float size) => label.Node.AddComponent(new ShrinkToFit { BaseSize = size, MinSize = size * 0.5f });

    public static void Place(UIRect r, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
    }

    /// <summary>A pill-shaped button of <paramref name="art"/> with a bold white label (child "Text").</summary>
    public static UIButton PillButton(Node parent, string name, Texture art, Vector2 size, float fontSize)
    {
        var n = Child(parent, name);
        var img = Image(n, art, Color.White);
        img.Border = (34, 34, 34, 34);
        img.BorderScale = size.Y / art.Height;
        img.RectTransform.SizeDelta = size;
        var b = n.AddComponent<UIButton>();
        var label = Label(Child(n, "Text"), "", fontSize, TextAlignment.MiddleCenter);
        label.RectTransform.Stretch(12, 10, 12, 4);
        label.Color = Color.White;
        label.Bold = true;
        Fit(label, fontSize);
        return b;
    }
}
