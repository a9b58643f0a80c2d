using System.Numerics;
using Rimbo.Assets.Ui;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Text;
using Rimbo.Game.PlatformServices;
using static Rimbo.Engine.UI.UiTree;
using static Rimbo.Game.SceneSetup.UiParts;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// Builds the rewarded-ad screen as the last child of the screen canvas (over everything else,
/// the popup and the black cover included):
/// a dark backdrop that takes every touch, the ad's picture, headline and text, the countdown,
/// the close button and the link button.
/// </summary>
public static class AdScreenScene
{
    public static RewardedAdScreen Build(Node canvasRoot)
    {
        // The component lives on an always-active layer; what shows is its child "view", off
        // until an ad runs.
        var layer = Child(canvasRoot, "adScreen");
        layer.GetComponent<UIRect>()!.Stretch();
        var root = Child(layer, "view");
        root.GetComponent<UIRect>()!.Stretch();
        root.SetActive(false);
        var cg = root.AddComponent<CanvasGroup>();
        var backdrop = Image(Child(root, "backdrop"), null, new Color(0.01f, 0.03f, 0.07f, 0.99f));
        backdrop.RectTransform.Stretch();

        var card = Child(root, "card");
        var cr = card.GetComponent<UIRect>()!;
        cr.AnchorMin = cr.AnchorMax = new Vector2(0.5f, 0.5f);

        var picture = Image(Child(card, "picture"), null, Color.White);
        picture.BlocksPointer = false;
        var headline = Label(Child(card, "headline"), "", 64, TextAlignment.MiddleCenter);
        headline.Bold = true;
        headline.Color = Color.White;
        Fit(headline, 64);
        var body = Label(Child(card, "body"), "", 40, TextAlignment.UpperCenter);
        body.Color = new Color(0.8f, 0.9f, 0.98f);
        body.HorizontalOverflow = HorizontalOverflow.Wrap;

        var countdown = Label(Child(root, "countdown"), "", 40, TextAlignment.MiddleCenter);
        countdown.Color = new Color(1f, 0.85f, 0.45f);
        countdown.Bold = true;
        Place(countdown.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(900, 80));

        var close = PillButton(root, "close", Art(UiArtKind.ButtonCancel, 260, 68), new Vector2(360, 130), 44);
        Place(close.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(360, 130));
        var link = PillButton(card, "link", Art(UiArtKind.ButtonOk, 260, 68), new Vector2(420, 110), 38);

        var screen = layer.AddComponent(new RewardedAdScreen
        {
            view = root,
            cg = cg,
            picture = picture,
            headline = headline,
            body = body,
            countdown = countdown,
            closeButton = close,
            closeText = close.Node.Find("Text")?.GetComponent<UIText>(),
            linkButton = link,
            linkText = link.Node.Find("Text")?.GetComponent<UIText>(),
            card = cr,
        });
        return screen;
    }
}
