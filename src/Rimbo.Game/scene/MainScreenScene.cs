/*
 * Builds the node tree of the main screen in one pass and links it to the controllers that drive
 * it. Build creates the panels under one canvas root, lets the shop, paint, options and data
 * transfer builders add theirs, then hands the collected references to Menu, TankManager and
 * UIManager. One dictionary of buttons by name travels through these builders and the clicks are
 * wired from it at the end, so a button has to be registered before it is looked up. Child order
 * is drawing order. Objects that appear during play, such as the coin and the ripple, are prepared
 * here as templates.
 */
using System.Numerics;
using Rimbo.Assets.Effects;
using Rimbo.Assets.Ui;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Text;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using Rimbo.Game.ShopScreen;
using static Rimbo.Engine.UI.UiTree;
using static Rimbo.Game.SceneSetup.UiParts;

namespace Rimbo.Game.SceneSetup;

/// <summary>The parts of the main screen that callers drive and inspect.</summary>
public sealed record MainScreenRig(UIManager UI, PopupWindow Popup, Canvas Canvas, AquariumRig Aquarium, Menu Menu, IReadOnlyDictionary<string, UIButton> Buttons);

/// <summary>
/// Builds the main screen around an aquarium: the screen canvas with the status panel, the care
/// prompt, the menu bar with the tank arrows, the network error line, the clock with its battery
/// gauge, the tutorial hands, the shop, options and paint panels, the popup window and the black
/// cover (the last two children, drawn over everything), and the controller wired to all of them.
/// With <paramref name="effects"/> the lucky coin, sparkle, ripple and cleaning effects are the
/// generated 3D art; without, bare stand-ins (tests).
/// </summary>
public static class MainScreenScene
{
    private static readonly Color Ink = Color.White;
    private static readonly Color Gold = new(0.99f, 0.72f, 0.16f);
    private static readonly Color Caption = new(0.72f, 0.88f, 0.97f);

    /// <summary>
    /// Needs an aquarium that is already built: its camera, tanks and food are linked directly. A
    /// null main is allowed; it is passed on to the options screen and UIManager, which then keeps
    /// the Quit it came with. UIManager.Init is a separate start-up step in GameSceneBuilder, so
    /// this method creates and links and leaves that step to its caller.
    /// </summary>
    public static MainScreenRig Build(Rimbo.Engine.SceneGraph.Scene scene, AquariumRig aquarium, Main? main = null, bool effects = false)
    {
        var coinTex = Art(UiArtKind.Coin, 96, 96);
        var panelTex = Art(UiArtKind.PopupPanel, 192, 192);
        // Filled here and by the builders it is passed to, then shared as the same object with
        // MainScreenShortcuts and the returned rig. A later write to a key replaces the earlier
        // button for all of them.
        var buttons = new Dictionary<string, UIButton>();

        var root = scene.CreateNode("Canvas");
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();

        // Status panel: five captions over five values.
        var status = Child(root, "status");
        status.AddComponent<CanvasGroup>().BlocksInput = false;
        var sr = status.GetComponent<UIRect>()!;
        // Anchor and pivot both sit at the top centre, so the panel hangs from the canvas's top
        // edge at a fixed size instead of stretching with it.
        sr.AnchorMin = sr.AnchorMax = new Vector2(0.5f, 1f);
        sr.Pivot = new Vector2(0.5f, 1f);
        sr.SizeDelta = new Vector2(1040, 190);
        var statusBg = Image(Child(status, "bg"), Art(UiArtKind.StatusPanel, 256, 96), Color.White);
        statusBg.RectTransform.Stretch(0, 12, 0, 18);
        statusBg.Border = (48, 48, 48, 48);
        statusBg.BorderScale = 1.4f;
        statusBg.BlocksPointer = false;
        var values = new UIText[5];
        for (int i = 0; i < 5; i++)
        {
            // Five columns of 208 fill the panel's width of 1040: the centres fall at -416, -208,
            // 0, 208 and 416. The texts are 204 wide, which leaves 4 between neighbours, so a new
            // column count or panel width means changing these numbers together.
            float x = -416 + i * 208;
            var cap = Label(Child(status, "StatsText_" + (i + 1)), "", 28, TextAlignment.MiddleCenter);
            cap.Color = Caption;
            Fit(cap, 28);
            Place(cap.RectTransform, new Vector2(0.5f, 1f), new Vector2(x, -62), new Vector2(204, 44));
            var val = Label(Child(status, "status" + (i + 1)), "", 44, TextAlignment.MiddleCenter);
            val.Color = Color.White;
            val.Bold = true;
            // A size range ("50~60mm") must stay on one line in its column: it shrinks instead.
            Fit(val, 44);
            Place(val.RectTransform, new Vector2(0.5f, 1f), new Vector2(x, -118), new Vector2(204, 60));
            values[i] = val;
        }

        // The care prompt line.
        var prompt = Label(Child(root, "prompt"), "", 46, TextAlignment.MiddleCenter);
        Place(prompt.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(1000, 150));
        prompt.RectTransform.Pivot = new Vector2(0.5f, 1f); // the line hangs from its position, under the status panel
        prompt.Bold = true;
        prompt.Node.AddComponent<CanvasGroup>().BlocksInput = false;
        prompt.Node.SetActive(false);

        // Menu bar: five buttons with icons and captions, and the tank arrows.
        var menuNode = Child(root, "menu");
        menuNode.AddComponent<CanvasGroup>();
        var mr = menuNode.GetComponent<UIRect>()!;
        mr.AnchorMin = mr.AnchorMax = new Vector2(0.5f, 0f);
        mr.SizeDelta = new Vector2(1000, 150);
        var captionPlate = Art(UiArtKind.StatusPanel, 96, 42);
        // Each name serves twice, as the node's name and as the key in buttons. The tutorial hand,
        // Menu and the click wiring below look the buttons up by these keys, and a missing key
        // throws KeyNotFoundException.
        foreach (var (name, kind) in new[] { ("cleanup", UiArtKind.IconCleanUp), ("shop", UiArtKind.IconShop), ("clock", UiArtKind.IconClock), ("options", UiArtKind.IconOptions), ("share", UiArtKind.IconShare) })
            buttons[name] = MenuButton(menuNode, name, Art(kind, 112, 112), captionPlate);
        // The pivots mirror each other: the left arrow is positioned by its left edge, the right
        // arrow by its right edge, so equal distances from the two sides give a symmetrical pair.
        var left = ArrowButton(menuNode, "left", Art(UiArtKind.ArrowLeft, 96, 160), new Vector2(0f, 0.5f));
        var right = ArrowButton(menuNode, "right", Art(UiArtKind.ArrowRight, 96, 160), new Vector2(1f, 0.5f));
        buttons["left"] = left;
        buttons["right"] = right;

        // Two owners share this line: Menu gets its rect, UIManager its text. The pivot is at its
        // foot, so it stands on the position it is given.
        var netError = Child(root, "netError");
        var nr = netError.GetComponent<UIRect>()!;
        nr.AnchorMin = nr.AnchorMax = new Vector2(0.5f, 0f);
        nr.Pivot = new Vector2(0.5f, 0f);
        nr.SizeDelta = new Vector2(1000, 80);
        var netErrorText = Label(Child(netError, "Text"), "", 32, TextAlignment.MiddleCenter);
        netErrorText.RectTransform.Stretch();
        netErrorText.Color = new Color(1f, 0.78f, 0.72f);
        netError.SetActive(false);

        // Clock: the date and time, the battery gauge under it.
        var clock = Child(root, "clock");
        clock.GetComponent<UIRect>()!.Stretch();
        clock.AddComponent<CanvasGroup>().BlocksInput = false;
        var clockLabel = Label(Child(clock, "time"), "", 150, TextAlignment.UpperCenter);
        clockLabel.Color = Color.White;
        clockLabel.HorizontalOverflow = HorizontalOverflow.Overflow;
        var clr = clockLabel.RectTransform;
        Place(clr, new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(1000, 300));
        // The pivot goes to the top edge after placing, so -190 marks the top of the text and
        // further lines grow downwards from there.
        clr.Pivot = new Vector2(0.5f, 1f);
        clockLabel.Node.AddComponent<ClockText>();
        // The gauge is a child of the time label, anchored to its bottom edge, so it moves with
        // the label and disappears with the clock panel.
        var gauge = Child(clr.Node, "battery");
        Place(gauge.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(0, -40), new Vector2(104, 48));
        Image(gauge, Art(UiArtKind.BatteryFrame, 104, 48), Color.White).BlocksPointer = false;
        var bar = Image(Child(gauge, "bar"), null, new Color(0.55f, 0.95f, 0.7f, 0.95f));
        bar.BlocksPointer = false;
        var br = bar.RectTransform;
        // Anchor and pivot sit at the left end, so a change of width moves the right end alone and
        // the bar empties towards the left. As built it runs from 11 to 87 (11 + 76) inside the
        // frame of 104. UIManager receives this rect as batteryRT.
        br.AnchorMin = br.AnchorMax = new Vector2(0f, 0.5f);
        br.Pivot = new Vector2(0f, 0.5f);
        br.AnchoredPosition = new Vector2(11, 0);
        br.SizeDelta = new Vector2(76, 32);
        var charging = Image(Child(gauge, "charging"), Art(UiArtKind.BatteryCharging, 104, 48), Color.White);
        charging.BlocksPointer = false;
        charging.RectTransform.Stretch();
        clock.SetActive(false);

        // Tutorial hands: one on the clean-up button (it follows the menu's layout and points at
        // the icon from where no caption is), one over the water.
        var handClean = Hand(buttons["cleanup"].Node, "handClean", Art(UiArtKind.HandPointDown, 170, 170), Vector2.Zero);
        // The points count from the button's centre. The button is 150 high and the icon's centre
        // lies 50 under its top: 75 - 50 = 25. Half the icon's 100 more puts its top edge at 75,
        // so portraitPoint at 68 lies 7 inside it; the left edge is at -50, so landscapePoint at
        // -44 lies 6 inside. Moving or resizing the icon in MenuButton means new points here. Each
        // tip has to come from the same art kind as the picture it is paired with.
        handClean.Node.AddComponent(new HandPose
        {
            portraitArt = Art(UiArtKind.HandPointDown, 170, 170),
            landscapeArt = Art(UiArtKind.HandPointRight, 170, 170),
            portraitTip = Tip(UiArtKind.HandPointDown),
            landscapeTip = Tip(UiArtKind.HandPointRight),
            // The icon's top edge, and the upper part of its left edge (the icon is 100 units, its
            // centre 25 above the button's; the caption under it reaches up to -33).
            portraitPoint = new Vector2(0, 68),
            landscapePoint = new Vector2(-44, 36),
        });
        var handFeed = Hand(root, "handFeed", Art(UiArtKind.HandTapWater, 220, 220), new Vector2(60, -120));
        handFeed.Node.AddComponent<CanvasGroup>().BlocksInput = false;

        // The other screens, each built by its own scene builder.
        var shop = ShopScene.Build(root, panelTex, coinTex, buttons);
        // The paint builder gets the same dictionary. The shop's button is held across that call
        // and put back after it, so the key still leads to the shop's back button whatever the
        // call writes there.
        var shopBack = buttons["shopBack"];
        var paint = PaintScene.Build(root, aquarium.Camera.Node, panelTex, coinTex, buttons);
        buttons["shopBack"] = shopBack;

        var tanks = aquarium.Tanks;
        var (options, _, _) = OptionsScene.Build(root, panelTex, main, tanks, buttons);
        // Taken before the next builder gets the dictionary, so the close click below is wired to
        // the button registered by now, even if the key is written again.
        var optionsBack = buttons["optionsBack"];

        DataTransferScene.Build(root, panelTex, buttons);

        // The popup and the black cover stay the last two children.
        var popup = BuildPopup(root, coinTex, buttons);
        // Leaves this method active and opaque, so it hides the screen until the node or the
        // image, both given to UIManager, is changed. It takes no pointer input and so does not
        // itself stop a tap on what lies under it.
        var black = Child(root, "black");
        var blackImg = Image(black, null, Color.Black);
        blackImg.RectTransform.Stretch();
        blackImg.BlocksPointer = false;

        var menu = menuNode.AddComponent(new Menu
        {
            netError = nr,
            cleanup = buttons["cleanup"].GetComponent<UIRect>(),
            shop = buttons["shop"].GetComponent<UIRect>(),
            clock = buttons["clock"].GetComponent<UIRect>(),
            options = buttons["options"].GetComponent<UIRect>(),
            share = buttons["share"].GetComponent<UIRect>(),
            menuRT = mr,
            left = left.GetComponent<UIRect>(),
            right = right.GetComponent<UIRect>(),
        });

        // The arrows belong to TankManager, not to UIManager: it gets their nodes, which
        // ArrowButton leaves hidden, and handles their clicks.
        tanks.leftButton = left.Node;
        tanks.rightButton = right.Node;
        left.Clicked += tanks.OnClickLeft;
        right.Clicked += tanks.OnClickRight;

        // Both effects become children of the camera, 52 units along its local z axis, so they
        // keep their place in the picture if the camera moves. Without effects the bare nodes
        // carry no ParticleEmitter, and the searches for one in the initializer below find
        // nothing.
        var cleaning = effects ? EffectFactory.CreateCleaningParticles() : new Node("cleaning");
        var cleaned = effects ? EffectFactory.CreateCleanWaterParticles() : new Node("clean water");
        scene.Add(cleaning, aquarium.Camera.Node);
        scene.Add(cleaned, aquarium.Camera.Node);
        cleaning.LocalPosition = cleaned.LocalPosition = new Vector3(0, 0, 52);

        // The references, Quit included, are set before the component is attached to its node, so
        // code that runs on attaching finds them filled. The ripple and sparkle templates already
        // carry their AutoDestroy, with delays of 1 and 1.2, so whoever makes a copy need not add
        // one.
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
            tankManager = tanks,
            handClean = handClean,
            handFeed = handFeed,
            status1 = values[0], status2 = values[1], status3 = values[2], status4 = values[3], status5 = values[4],
            food = aquarium.Food,
            luckyCoin = LuckyCoinTemplate(effects),
            ripple = new Template(effects ? WithAutoDestroy(EffectFactory.CreateRipple(), 1f) : WithAutoDestroy(new Node("ripple"), 1f)),
            coinBonus = CoinBonusTemplate(),
            coinSparkle = new Template(WithAutoDestroy(effects ? EffectFactory.CreateSparkle() : new Node("sparkle"), 1.2f)),
            cleanupParticle = cleaning.GetComponentInChildren<ParticleEmitter>(true),
            cleanedParticle = cleaned.GetComponentInChildren<ParticleEmitter>(true),
            batteryRT = br,
            chargingMark = charging.RectTransform,
            fishSelectPopupTemplate = FishSelectTemplate(panelTex),
        };
        if (main is not null) ui.Quit = main.Quit;
        scene.CreateNode("UIManager").AddComponent(ui);

        // Wired last, when both ui and the named buttons exist. Some of the buttons come from the
        // other builders: a key renamed there fails here, while the screen is being built, and not
        // later at a tap. The lambdas supply the argument that a click itself does not carry.
        buttons["cleanup"].Clicked += ui.OnClickCleanup;
        buttons["shop"].Clicked += () => ui.OnClickShop(true);
        buttons["clock"].Clicked += () => ui.OnClickMenuClock(true);
        buttons["options"].Clicked += () => ui.OnClickOptions(true);
        buttons["share"].Clicked += ui.OnClickShare;
        shopBack.Clicked += () => ui.OnClickShopClose(true);
        buttons["shopPaint"].Clicked += ui.OnClickPaint;
        optionsBack.Clicked += () => ui.OnClickOptionsClose(true);
        scene.CreateNode("MainScreenShortcuts").AddComponent(new MainScreenShortcuts { ui = ui, buttons = buttons });

        // Hidden once everything is linked; UIManager holds both nodes and can switch them on. The
        // prompt, the error line, the clock and the hands were hidden as they were made.
        menuNode.SetActive(false);
        status.SetActive(false);
        return new MainScreenRig(ui, popup, canvas, aquarium, menu, buttons);
    }

    // ------------------------------------------------------------ popup

    private static PopupWindow BuildPopup(Node root, Texture coinTex, Dictionary<string, UIButton> buttons)
    {
        // The popup fills the canvas and has two children: the shade, made first and therefore
        // drawn behind, and the window, which holds the message, the picture and the buttons.
        var node = Child(root, "popup");
        node.GetComponent<UIRect>()!.Stretch();
        var cg = node.AddComponent<CanvasGroup>();
        // The backdrop dims the screen behind; the panel itself is opaque, so nothing behind it
        // (the first-fish grid, the fish) shows through its words.
        var shade = Child(node, "shade").AddComponent<UIShade>();
        shade.Color = new Color(0, 0.02f, 0.05f, 0.6f);
        var window = Child(node, "window");
        var wimg = Image(window, Art(UiArtKind.PopupPanelSolid, 192, 192), Color.White);
        wimg.Border = (48, 48, 48, 48);
        wimg.BorderScale = 1.2f;
        var wr = window.GetComponent<UIRect>()!;
        wr.SizeDelta = new Vector2(PopupWindow.PanelWidth, PopupWindow.StandardHeight);

        var txt = Label(Child(window, "txt"), "", 40, TextAlignment.MiddleCenter);
        // The margin of 226 keeps the message clear of the buttons: pills 130 high, centred 151
        // above the window's bottom, reach up to 151 + 65 = 216, which leaves 10 between them.
        // Change it together with the button row.
        txt.RectTransform.Stretch(36, 226, 36, 30);
        txt.Color = Ink;
        var coinIcon = CoinIcon(txt.Node, coinTex, 78);

        // The picture hangs from a point near the top of the panel, so that a message that starts
        // with empty lines has its words under it.
        var picture = Child(window, "picture");
        // The node is a point without size; it gives its child a place and a scale. The thumbnail
        // of 280 is drawn at 280 * 0.85 = 238 and, centred 165 under the window's top, covers the
        // stretch from 46 to 284.
        Place(picture.GetComponent<UIRect>()!, new Vector2(0.5f, 1f), new Vector2(0, -165), Vector2.Zero);
        picture.GetComponent<UIRect>()!.Scale = 0.85f;
        var thumb = Image(Child(picture, "thumbnail"), null, Color.White);
        thumb.PreserveAspect = true;
        thumb.BlocksPointer = false;
        Place(thumb.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 280));
        thumb.Node.SetActive(false);

        var ok = PillButton(window, "btnOK", Art(UiArtKind.ButtonOk, 260, 68), new Vector2(280, 130), 40);
        ok.IsDefault = true;
        var cancel = PillButton(window, "btnCancel", Art(UiArtKind.ButtonCancel, 260, 68), new Vector2(280, 130), 40);
        // The Reward caption carries its amount in gold: on a slate pill it reads, on an orange one it would not.
        var reward = PillButton(window, "btnReward", Art(UiArtKind.ButtonCancel, 260, 68), new Vector2(500, 130), 34);
        // A deeper slate than Cancel's, so that the white first line of its two reads on the gloss too.
        reward.GetComponent<UIImage>()!.Color = new Color(0.58f, 0.64f, 0.74f);
        // Place needs a size, so each button's own is passed back in and stays as PillButton made
        // it. OK and Reward share the centre and Cancel sits 137 to the right, so the three
        // overlap as built; PopupWindow is given their rects.
        foreach (var (b, pos) in new[] { (ok, new Vector2(0, 151)), (cancel, new Vector2(137, 151)), (reward, new Vector2(0, 151)) })
            Place(b.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), pos, b.GetComponent<UIRect>()!.SizeDelta);
        // Relies on PillButton naming its caption node "Text". With another name there, Find has
        // no node to return and building the popup fails at this line.
        var rewardText = reward.Node.Find("Text")!.GetComponent<UIText>()!;
        var rewardCoin = CoinIcon(rewardText.Node, coinTex, 40);
        buttons["popupOK"] = ok;
        buttons["popupCancel"] = cancel;
        buttons["popupReward"] = reward;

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

    /// <summary>
    /// Adds a hidden coin in the middle of a label. As the label's child it moves with the text;
    /// the caller keeps the returned rect and has to activate the node and position it beside the
    /// words.
    /// </summary>
    private static UIRect CoinIcon(Node label, Texture coinTex, float size)
    {
        var icon = Image(Child(label, "coin"), coinTex, Color.White);
        icon.BlocksPointer = false;
        Place(icon.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        icon.Node.SetActive(false);
        return icon.RectTransform;
    }

    // ------------------------------------------------------------ templates

    private static Template FishSelectTemplate(Texture panelTex)
    {
        // This tree is built apart from the scene and wrapped as a template, so it starts from a
        // plain Node that has to be given its UIRect by hand, unlike the nodes made with Child
        // above.
        var root = new Node("FishSelectPopup");
        root.AddComponent<UIRect>().Stretch();
        var cg = root.AddComponent<CanvasGroup>();
        var container = Detached(root, "container");
        var bg = container.AddComponent<UIImage>();
        bg.Texture = panelTex;
        bg.Border = (48, 48, 48, 48);
        bg.BorderScale = 1.2f;
        bg.RectTransform.Stretch(30, 0, 30, 0);
        var header = DetachedLabel(container, "header", 50);
        header.Color = Color.White;
        header.Bold = true;
        Place(header.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(960, 120));
        var content = Detached(container, "content");
        var cr = content.GetComponent<UIRect>()!;
        cr.AnchorMin = cr.AnchorMax = new Vector2(0.5f, 0.5f);
        // The grid area is centred and then lowered by 60, which leaves more room above it for the
        // header than below it.
        cr.SizeDelta = new Vector2(930, 1140);
        cr.AnchoredPosition = new Vector2(0, -60);
        content.AddComponent<FishGrid>();

        var reload = Detached(content, "reload");
        var rimg = reload.AddComponent<UIImage>();
        rimg.Texture = Art(UiArtKind.ButtonCancel, 300, 68);
        rimg.Border = (34, 34, 34, 34);
        rimg.RectTransform.SizeDelta = new Vector2(600, 120);
        reload.AddComponent<CanvasGroup>();
        var reloadBtn = reload.AddComponent<UIButton>();
        var reloadText = DetachedLabel(reload, "Text", 36);
        reloadText.RectTransform.Stretch(10, 10, 10, 6);
        reloadText.Color = Ink;
        reloadText.Bold = true;
        // BaseSize repeats the font size of 36 given to the label; keep the two equal. The lookup
        // depends on the name "Text" passed to DetachedLabel above.
        reload.Find("Text")!.AddComponent(new ShrinkToFit { BaseSize = 36 });

        // The fish button is a root of its own, not a child of the container: it is wrapped in a
        // separate template, from which the popup can make as many buttons as it has fish to
        // offer.
        var button = new Node("fishButton");
        var bimg = button.AddComponent<UIImage>();
        bimg.Texture = Art(UiArtKind.StatusPanel, 96, 96);
        bimg.Border = (40, 40, 40, 40);
        bimg.RectTransform.SizeDelta = new Vector2(280, 280);
        button.AddComponent<CanvasGroup>();
        button.AddComponent<UIButton>();
        button.AddComponent<ShopFishButton>();
        var pic = Detached(button, "Image");
        var pimg = pic.AddComponent<UIImage>();
        pimg.PreserveAspect = true;
        pimg.BlocksPointer = false;
        pimg.RectTransform.Stretch(12, 12, 12, 12);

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
        return new Template(root);
    }

    private static Template LuckyCoinTemplate(bool effects)
    {
        // The name is set again below because the factory's coin may carry another one, and the
        // coin has to go by UIManager's constant with or without the art. The trigger collider is
        // likewise added in both cases, so a bare coin has the same touch volume, a sphere of
        // radius 1.2.
        var coin = effects ? EffectFactory.CreateCoin() : new Node(UIManager.CoinObjectName);
        coin.Name = UIManager.CoinObjectName;
        coin.Layer = 12;
        var col = coin.AddComponent<Rimbo.Engine.Physics.SphereCollider>();
        col.Radius = 1.2f;
        col.IsTrigger = true;
        coin.AddComponent<CoinObj>();
        return new Template(coin);
    }

    private static Node WithAutoDestroy(Node n, float delay)
    {
        // Returns the same node, not a copy, so that the call can stand inside the Template
        // constructor.
        n.AddComponent<AutoDestroy>().delay = delay;
        return n;
    }

    private static Template CoinBonusTemplate()
    {
        var n = new Node("coinBonus");
        n.AddComponent<UIRect>().SizeDelta = new Vector2(260, 80);
        var t = n.AddComponent<UIText>();
        // The amount comes from UIManager's constant, so the words follow a change of the bonus: 5
        // would read "+5". The invariant culture keeps the text the same under any regional
        // setting of the device.
        t.Text = "+" + UIManager.LuckyCoinBonus.ToString(System.Globalization.CultureInfo.InvariantCulture);
        t.FontSize = 56;
        t.Bold = true;
        t.Color = Gold;
        n.AddComponent<CoinBonusText>();
        return new Template(n);
    }

    // ------------------------------------------------------------ helpers

    private static Vector2 Tip(UiArtKind kind)
    {
        var (x, y) = UiArt.Fingertip(kind);
        return new Vector2(x, y);
    }

    private static HandInstruction Hand(Node parent, string name, Texture tex, Vector2 offset)
    {
        // The picture is drawn at its texture's own size, so the size asked of Art is also the
        // size on screen: 170 for the clean-up hand, 220 for the feeding hand. It takes no pointer
        // input, because it lies over the very thing the player is meant to tap. The node is
        // hidden after its components are in place.
        var n = Child(parent, name);
        var img = Image(n, tex, Color.White);
        img.BlocksPointer = false;
        var r = img.RectTransform;
        Place(r, new Vector2(0.5f, 0.5f), offset, new Vector2(tex.Width, tex.Height));
        var anim = n.AddComponent<HandPulse>();
        var hand = n.AddComponent(new HandInstruction { anim = anim });
        n.SetActive(false);
        return hand;
    }

    private static UIButton MenuButton(Node parent, string name, Texture icon, Texture captionPlate)
    {
        var n = Child(parent, name);
        // A fully transparent image gives the button a touch area of 184 by 150 that covers icon
        // and caption together. The icon, plate and label lie on top of it, and the icon, not this
        // invisible image, is set as the button's Target.
        var hit = Image(n, null, new Color(0, 0, 0, 0));
        hit.RectTransform.SizeDelta = new Vector2(184, 150);
        var b = n.AddComponent<UIButton>();
        var pic = Image(Child(n, "icon"), icon, Color.White);
        pic.BlocksPointer = false;
        Place(pic.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(100, 100));
        b.Target = pic;
        // A dark plate under the caption: white words over pale sand or bright water stay legible.
        var plate = Image(Child(n, "plate"), captionPlate, Color.White);
        plate.BlocksPointer = false;
        plate.Border = (20, 20, 20, 20);
        // Plate and label share the same anchor and centre, so the words stay on the plate. The
        // label is 178 wide against the plate's 190, which leaves 6 free at each end. The plate's
        // top reaches 20 + 21 = 41 above the button's foot and the icon starts at 50, so the two
        // do not touch.
        Place(plate.RectTransform, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(190, 42));
        var label = Label(Child(n, "Text"), "", 28, TextAlignment.MiddleCenter);
        Place(label.RectTransform, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(178, 44));
        label.Color = Color.White;
        label.Bold = true;
        Fit(label, 28);
        return b;
    }

    private static UIButton ArrowButton(Node parent, string name, Texture art, Vector2 pivot)
    {
        // Size and pivot are set here but no position; Menu gets the rects of both arrows. The
        // node stays hidden until someone activates it.
        var n = Child(parent, name);
        var img = Image(n, art, Color.White);
        img.RectTransform.SizeDelta = new Vector2(96, 160);
        img.RectTransform.Pivot = pivot;
        n.SetActive(false);
        return n.AddComponent<UIButton>();
    }

    private static UIText DetachedLabel(Node parent, string name, float size)
    {
        // Sets size and alignment alone; colour, weight and placement are left to the caller.
        var t = Detached(parent, name).AddComponent<UIText>();
        t.FontSize = size;
        t.Alignment = TextAlignment.MiddleCenter;
        return t;
    }
}
