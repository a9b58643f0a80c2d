using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.Scene;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Gallery;
using Rimbo.Engine.UI.Text;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Game.SceneSetup;

/// <summary>The parts of the main screen that callers drive and inspect.</summary>
public sealed record MainScreenRig(UIManager UI, PopupWindow Popup, Canvas Canvas, AquariumRig Aquarium, Menu Menu);

/// <summary>
/// Builds the main screen around an aquarium: the screen canvas with the status panel, the care
/// prompt, the menu bar, the network error line, the clock with its battery gauge, the tutorial
/// hands, the shop, options and paint panels, the popup window and the black cover (the last two
/// children, drawn over everything), and the main screen controller wired to all of them.
/// </summary>
public static class MainScreenScene
{
    private static readonly Color Ink = new(0.12f, 0.16f, 0.22f);
    private static readonly Color Panel = new(0.96f, 0.98f, 1f, 0.96f);
    private static readonly Color Gold = new(0.99f, 0.72f, 0.16f);
    private static readonly Color Aqua = new(0.30f, 0.72f, 0.86f);

    public static MainScreenRig Build(Rimbo.Engine.Scene.Scene scene, AquariumRig aquarium, Main? main = null)
    {
        var panelTex = UiGallery.RoundedPanel(64, 22);
        var coinTex = UiGallery.Coin(128);

        var root = scene.CreateNode("Canvas");
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();

        // Status panel: five captions over five values.
        var status = Child(root, "status");
        status.AddComponent<CanvasGroup>().BlocksInput = false;
        var sr = status.GetComponent<UIRect>()!;
        sr.AnchorMin = sr.AnchorMax = new Vector2(0.5f, 1f);
        sr.Pivot = new Vector2(0.5f, 1f);
        sr.SizeDelta = new Vector2(1040, 170);
        var statusBg = Image(Child(status, "bg"), panelTex, new Color(0.05f, 0.16f, 0.25f, 0.55f));
        statusBg.RectTransform.Stretch(0, 0, 0, 16);
        statusBg.Border = (22, 22, 22, 22);
        statusBg.BlocksPointer = false;
        var values = new UIText[5];
        for (int i = 0; i < 5; i++)
        {
            float x = -416 + i * 208;
            var cap = Label(Child(status, "StatsText_" + (i + 1)), "", 30, TextAlignment.MiddleCenter);
            cap.Color = new Color(0.78f, 0.9f, 0.97f);
            Place(cap.RectTransform, new Vector2(0.5f, 1f), new Vector2(x, -50), new Vector2(204, 48));
            var val = Label(Child(status, "status" + (i + 1)), "", 46, TextAlignment.MiddleCenter);
            val.Color = Color.White;
            val.Bold = true;
            Place(val.RectTransform, new Vector2(0.5f, 1f), new Vector2(x, -110), new Vector2(204, 64));
            values[i] = val;
        }

        // The care prompt line.
        var prompt = Label(Child(root, "prompt"), "", 46, TextAlignment.MiddleCenter);
        Place(prompt.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(1000, 140));
        prompt.Bold = true;
        prompt.Node.SetActive(false);

        // Menu bar: five buttons, then the tank arrows laid out by the menu.
        var menuNode = Child(root, "menu");
        menuNode.AddComponent<CanvasGroup>();
        var mr = menuNode.GetComponent<UIRect>()!;
        mr.AnchorMin = mr.AnchorMax = new Vector2(0.5f, 0f);
        mr.SizeDelta = new Vector2(1000, 130);
        var buttons = new Dictionary<string, UIButton>();
        foreach (var name in new[] { "cleanup", "shop", "clock", "options", "share" })
        {
            var b = Button(menuNode, name, panelTex, name == "cleanup" ? Gold : Aqua, new Vector2(184, 120), 32);
            buttons[name] = b;
        }

        var netError = Child(root, "netError");
        var nr = netError.GetComponent<UIRect>()!;
        nr.AnchorMin = nr.AnchorMax = new Vector2(0.5f, 0f);
        nr.Pivot = new Vector2(0.5f, 0f);
        nr.SizeDelta = new Vector2(1000, 80);
        var netErrorText = Label(Child(netError, "Text"), "", 32, TextAlignment.MiddleCenter);
        netErrorText.RectTransform.Stretch();
        netErrorText.Color = new Color(1f, 0.75f, 0.7f);
        netError.SetActive(false);

        // Clock: the date and time, the battery gauge under it.
        var clock = Child(root, "clock");
        clock.GetComponent<UIRect>()!.Stretch();
        clock.AddComponent<CanvasGroup>().BlocksInput = false;
        var clockLabel = Label(Child(clock, "time"), "", 150, TextAlignment.MiddleCenter);
        clockLabel.Color = Color.White;
        clockLabel.HorizontalOverflow = HorizontalOverflow.Overflow;
        Place(clockLabel.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(1000, 300));
        clockLabel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        var clockText = clockLabel.Node.AddComponent<ClockText>();
        var gauge = Child(clock, "battery");
        Place(gauge.GetComponent<UIRect>()!, new Vector2(0.5f, 1f), new Vector2(0, -560), new Vector2(88, 44));
        var frame = Image(gauge, panelTex, new Color(1, 1, 1, 0.85f));
        frame.Border = (22, 22, 22, 22);
        frame.BorderScale = 0.3f;
        var hole = Image(Child(gauge, "hole"), null, new Color(0.05f, 0.12f, 0.18f, 0.9f));
        hole.RectTransform.Stretch(4, 4, 4, 4);
        var bar = Image(Child(gauge, "bar"), null, new Color(0.55f, 0.95f, 0.6f));
        var br = bar.RectTransform;
        br.AnchorMin = br.AnchorMax = new Vector2(0f, 0.5f);
        br.Pivot = new Vector2(0f, 0.5f);
        br.AnchoredPosition = new Vector2(6, 0);
        br.SizeDelta = new Vector2(76, 32);
        br.LocalScale = new Vector2(1f, 1f);
        var charging = Label(Child(gauge, "charging"), "+", 40, TextAlignment.MiddleCenter);
        charging.Color = Gold;
        Place(charging.RectTransform, new Vector2(1f, 0.5f), new Vector2(34, 0), new Vector2(40, 44));
        clock.SetActive(false);

        // Tutorial hands.
        var handClean = Hand(root, "handClean", coinTex);
        var handFeed = Hand(root, "handFeed", coinTex);

        // The other screens: empty panels with a Back button until their content exists.
        var shop = ScreenPanelNode(root, "shop", panelTex, TextType.BtnShop, out var shopBack);
        var options = ScreenPanelNode(root, "options", panelTex, TextType.BtnOptions, out var optionsBack);
        var paint = ScreenPanelNode(root, "paint", panelTex, TextType.Paint, out var paintBack);
        paint.AddComponent<PaintWindow>();

        // The popup and the black cover stay the last two children.
        var popup = BuildPopup(root, panelTex, coinTex);
        var black = Child(root, "black");
        var blackImg = Image(black, null, Color.Black);
        blackImg.RectTransform.Stretch();

        var menu = menuNode.AddComponent(new Menu
        {
            netError = nr,
            cleanup = buttons["cleanup"].GetComponent<UIRect>(),
            shop = buttons["shop"].GetComponent<UIRect>(),
            clock = buttons["clock"].GetComponent<UIRect>(),
            options = buttons["options"].GetComponent<UIRect>(),
            share = buttons["share"].GetComponent<UIRect>(),
            menuRT = mr,
        });

        var ui = new UIManager
        {
            main = main,
            statusPanel = status,
            menuPanel = menuNode,
            clockPanel = clock,
            shopPanel = shop,
            optionsPanel = options,
            paintPanel = paint,
            netErrorText = netErrorText,
            promptText = prompt,
            canvasTF = root,
            canvas = canvas,
            cs = scaler,
            black = black,
            blackImg = blackImg,
            mainCamera = aquarium.Camera,
            tankManager = aquarium.Tanks,
            handClean = handClean,
            handFeed = handFeed,
            status1 = values[0], status2 = values[1], status3 = values[2], status4 = values[3], status5 = values[4],
            food = aquarium.Food,
            luckyCoin = LuckyCoinTemplate(),
            ripple = RippleTemplate(),
            coinBonus = CoinBonusTemplate(coinTex),
            coinSparkle = new Template(new Node("coinSparkle")),
            batteryRT = br,
            chargingMark = charging.RectTransform,
            fishSelectPopupTemplate = FishSelectTemplate(panelTex, coinTex),
        };
        var uiNode = scene.CreateNode("UIManager");
        uiNode.AddComponent(ui);
        _ = clockText;

        buttons["cleanup"].Clicked += ui.OnClickCleanup;
        buttons["shop"].Clicked += () => ui.OnClickShop(true);
        buttons["clock"].Clicked += () => ui.OnClickMenuClock(true);
        buttons["options"].Clicked += () => ui.OnClickOptions(true);
        buttons["share"].Clicked += ui.OnClickShare;
        shopBack.Clicked += () => ui.OnClickShopClose(true);
        optionsBack.Clicked += () => ui.OnClickOptionsClose(true);
        paintBack.Clicked += ui.OnClickPaintClose;

        menuNode.SetActive(false);
        status.SetActive(false);
        return new MainScreenRig(ui, popup, canvas, aquarium, menu);
    }

    // ------------------------------------------------------------ popup

    private static PopupWindow BuildPopup(Node root, Texture panelTex, Texture coinTex)
    {
        var node = Child(root, "popup");
        node.GetComponent<UIRect>()!.Stretch();
        var cg = node.AddComponent<CanvasGroup>();
        var shade = Child(node, "shade").AddComponent<UIShade>();
        shade.Color = new Color(0, 0.02f, 0.05f, 0.55f);
        var window = Child(node, "window");
        var wimg = Image(window, panelTex, Panel);
        wimg.Border = (22, 22, 22, 22);
        wimg.BorderScale = 1.4f;
        var wr = window.GetComponent<UIRect>()!;
        wr.SizeDelta = new Vector2(PopupWindow.PanelWidth, PopupWindow.StandardHeight);

        var txt = Label(Child(window, "txt"), "", 44, TextAlignment.MiddleCenter);
        txt.RectTransform.Stretch(40, 200, 40, 40);
        txt.Color = Ink;
        var coinIcon = CoinIcon(txt.Node, coinTex, 76);

        var thumb = Image(Child(window, "thumbnail"), null, Color.White);
        thumb.PreserveAspect = true;
        thumb.BlocksPointer = false;
        Place(thumb.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 280));
        thumb.Node.SetActive(false);

        var ok = Button(window, "btnOK", panelTex, Gold, new Vector2(280, 130), 40);
        var cancel = Button(window, "btnCancel", panelTex, new Color(0.8f, 0.84f, 0.88f), new Vector2(280, 130), 40);
        var reward = Button(window, "btnReward", panelTex, new Color(0.45f, 0.8f, 0.45f), new Vector2(500, 130), 34);
        foreach (var (b, pos) in new[] { (ok, new Vector2(0, 151)), (cancel, new Vector2(137, 151)), (reward, new Vector2(0, 151)) })
            Place(b.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), pos, b.GetComponent<UIRect>()!.SizeDelta);
        var rewardText = reward.Node.Find("Text")!.GetComponent<UIText>()!;
        var rewardCoin = CoinIcon(rewardText.Node, coinTex, 44);

        return node.AddComponent(new PopupWindow
        {
            cg = cg,
            coinIcon = coinIcon,
            rewardBtnCoinIcon = rewardCoin,
            txt = txt,
            rewardBtnTxt = rewardText,
            btnOK = ok.GetComponent<UIRect>(),
            btnCancel = cancel.GetComponent<UIRect>(),
            btnReward = reward.GetComponent<UIRect>(),
            window = wr,
            thumbnail = thumb,
        });
    }

    private static UIRect CoinIcon(Node label, Texture coinTex, float size)
    {
        var icon = Image(Child(label, "coin"), coinTex, Color.White);
        icon.BlocksPointer = false;
        Place(icon.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        icon.Node.SetActive(false);
        return icon.RectTransform;
    }

    // ------------------------------------------------------------ templates

    private static Template FishSelectTemplate(Texture panelTex, Texture coinTex)
    {
        var root = new Node("FishSelectPopup");
        root.AddComponent<UIRect>().Stretch();
        var cg = root.AddComponent<CanvasGroup>();
        var container = new Node("container");
        container.SetParent(root);
        var bg = container.AddComponent<UIImage>();
        bg.Texture = panelTex;
        bg.Border = (22, 22, 22, 22);
        bg.Color = new Color(0.05f, 0.16f, 0.25f, 0.82f);
        bg.RectTransform.Stretch(40, 0, 40, 0);
        var header = LabelDetached(container, "header", 48);
        header.Color = Color.White;
        Place(header.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(960, 110));
        var content = new Node("content");
        content.SetParent(container);
        var cr = content.AddComponent<UIRect>();
        Place(cr, new Vector2(0.5f, 1f), new Vector2(0, -680), new Vector2(900, 1060));
        content.AddComponent<FishGrid>();

        var reload = new Node("reload");
        reload.SetParent(content);
        var rimg = reload.AddComponent<UIImage>();
        rimg.Texture = panelTex;
        rimg.Border = (22, 22, 22, 22);
        rimg.Color = Aqua;
        rimg.RectTransform.SizeDelta = new Vector2(560, 120);
        reload.AddComponent<CanvasGroup>();
        var reloadBtn = reload.AddComponent<UIButton>();
        var reloadText = LabelDetached(reload, "Text", 36);
        reloadText.RectTransform.Stretch();
        reloadText.Color = Ink;

        var button = new Node("fishButton");
        var bimg = button.AddComponent<UIImage>();
        bimg.Texture = panelTex;
        bimg.Border = (22, 22, 22, 22);
        bimg.Color = new Color(0.9f, 0.96f, 1f, 0.95f);
        bimg.RectTransform.SizeDelta = new Vector2(280, 280);
        button.AddComponent<CanvasGroup>();
        button.AddComponent<UIButton>();
        button.AddComponent<ShopFishButton>();
        var pic = new Node("Image");
        pic.SetParent(button);
        var pimg = pic.AddComponent<UIImage>();
        pimg.PreserveAspect = true;
        pimg.BlocksPointer = false;
        pimg.RectTransform.Stretch(14, 14, 14, 14);

        root.AddComponent(new FishSelectPopup
        {
            container = container,
            containerRT = container.GetComponent<UIRect>(),
            content = content,
            header = header,
            cg = cg,
            fishButtonTemplate = new Template(button),
            reloadBtn1 = reloadBtn,
            BtnReload1Text = reloadText,
        });
        _ = coinTex;
        return new Template(root);
    }

    private static Template LuckyCoinTemplate()
    {
        var coin = new Node("coinObj");
        coin.Layer = 12;
        var col = coin.AddComponent<Rimbo.Engine.Physics.SphereCollider>();
        col.Radius = 1.2f;
        coin.AddComponent<Rimbo.Game.Aquarium.CoinObj>();
        return new Template(coin);
    }

    private static Template RippleTemplate()
    {
        var n = new Node("ripple");
        n.AddComponent<UIRect>().SizeDelta = new Vector2(10, 10);
        n.AddComponent<Rimbo.Game.Aquarium.AutoDestroy>().delay = 1f;
        return new Template(n);
    }

    private static Template CoinBonusTemplate(Texture coinTex)
    {
        var n = new Node("coinBonus");
        n.AddComponent<UIRect>().SizeDelta = new Vector2(240, 80);
        var t = n.AddComponent<UIText>();
        t.Text = "+" + UIManager.LuckyCoinBonus.ToString(System.Globalization.CultureInfo.InvariantCulture);
        t.FontSize = 56;
        t.Bold = true;
        t.Color = Gold;
        n.AddComponent<Rimbo.Game.Aquarium.AutoDestroy>().delay = 1.2f;
        _ = coinTex;
        return new Template(n);
    }

    // ------------------------------------------------------------ helpers

    private static Node ScreenPanelNode(Node root, string name, Texture panelTex, TextType title, out UIButton back)
    {
        var n = Child(root, name);
        var img = Image(n, panelTex, new Color(0.05f, 0.16f, 0.25f, 0.92f));
        img.Border = (22, 22, 22, 22);
        img.RectTransform.Stretch(30, 30, 30, 30);
        var t = Label(Child(n, "title"), LanguageHelper.GetText(title), 56, TextAlignment.MiddleCenter);
        t.Color = Color.White;
        Place(t.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(900, 110));
        back = Button(n, "back", panelTex, Aqua, new Vector2(320, 120), 40);
        Place(back.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(320, 120));
        back.Node.Find("Text")!.GetComponent<UIText>()!.Text = LanguageHelper.GetText(TextType.BtnBack);
        n.SetActive(false);
        return n;
    }

    private static HandInstruction Hand(Node root, string name, Texture tex)
    {
        var n = Child(root, name);
        var img = Image(n, tex, new Color(1f, 1f, 1f, 0.85f));
        img.BlocksPointer = false;
        var r = img.RectTransform;
        if (name == "handClean") Place(r, new Vector2(0.5f, 0f), new Vector2(-400, 300), new Vector2(90, 90));
        else Place(r, new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(120, 120));
        var pulse = n.AddComponent<HandPulse>();
        var hand = n.AddComponent(new HandInstruction { anim = pulse });
        n.SetActive(false);
        return hand;
    }

    private static UIButton Button(Node parent, string name, Texture panelTex, Color color, Vector2 size, float fontSize)
    {
        var n = Child(parent, name);
        var img = Image(n, panelTex, color);
        img.Border = (22, 22, 22, 22);
        img.RectTransform.SizeDelta = size;
        var b = n.AddComponent<UIButton>();
        var label = Label(Child(n, "Text"), "", fontSize, TextAlignment.MiddleCenter);
        label.RectTransform.Stretch(8, 4, 8, 4);
        label.Color = Ink;
        label.Bold = true;
        return b;
    }

    private static UIImage Image(Node n, Texture? tex, Color color)
    {
        var img = n.AddComponent<UIImage>();
        img.Texture = tex;
        img.Color = color;
        return img;
    }

    private static UIText Label(Node n, string text, float size, TextAlignment align)
    {
        var t = n.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        return t;
    }

    private static UIText LabelDetached(Node parent, string name, float size)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.AddComponent<UIRect>();
        var t = n.AddComponent<UIText>();
        t.FontSize = size;
        t.Alignment = TextAlignment.MiddleCenter;
        return t;
    }

    private static void Place(UIRect r, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
    }

    private static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        if (parent.Scene is { } s) s.Add(n, parent);
        else n.SetParent(parent);
        if (n.GetComponent<UIRect>() is null) n.AddComponent<UIRect>();
        return n;
    }
}
