/*
 * Assembles the shop screen as one UI tree and hands its parts to two components: ShopLayout,
 * which gets the rows it arranges, and Shop, which gets the texts, buttons and pictures it fills.
 * Build makes the rows first, since both components take references to them. Offer builds the two
 * offer cards, CoinIcon the small coins inside labels, and FishButtonTemplate the pattern for the
 * fish buttons, none of which are created here. No click handlers are attached; the buttons go
 * into the caller's dictionary under keys starting with "shop". The returned screen is inactive.
 */
using System.Numerics;
using Rimbo.Assets.Ui;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Text;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;
using static Rimbo.Engine.UI.UiTree;
using static Rimbo.Game.SceneSetup.UiParts;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// Builds the shop screen: a glass panel inside the safe margins with the coin count at its top,
/// a scroll list (the rewarded-ad button, a refresh button, the page of nine fish in rows of three
/// with the second refresh button under them, the decoration offer, the tank offer) and, under
/// the list, Paint and Back side by side.
/// </summary>
public static class ShopScene
{
    /// <summary>
    /// Shared by the coin count and the offer names; prices have their own amber.
    /// </summary>
    private static readonly Color Ink = Color.White;
    /// <summary>
    /// A full white tint, which leaves the colours of the card art unchanged.
    /// </summary>
    private static readonly Color Card = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Texts are created empty and coins hidden, so the tree shows no real content until the Shop
    /// component's references are used. Dictionary entries with the same keys are overwritten.
    /// </summary>
    public static Node Build(Node root, Texture panelTex, Texture coinTex, Dictionary<string, UIButton> buttons)
    {
        var shop = Child(root, "shop");
        shop.GetComponent<UIRect>()!.Stretch();
        var cg = shop.AddComponent<CanvasGroup>();
        var shade = Child(shop, "shade").AddComponent<UIShade>();
        shade.Color = new Color(0, 0.02f, 0.05f, 0.85f);

        var container = Child(shop, "container");
        var cr = container.GetComponent<UIRect>()!;
        cr.Stretch(30, 0, 30, 0);
        var bg = Image(container, panelTex, Color.White);
        bg.Border = (48, 48, 48, 48);
        bg.BorderScale = 1.2f;

        var gold = Label(Child(container, "gold"), "", 44, TextAlignment.MiddleCenter);
        gold.Bold = true;
        gold.Color = Ink;
        Place(gold.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(900, 100));
        var goldCoin = CoinIcon(gold.Node, coinTex);

        // The list between the coin count and the bottom buttons.
        var scroll = Child(container, "Scroll View");
        // The insets of 200 and 140 keep the list clear of the bottom buttons and of the coin
        // count; enlarging either of those means raising the matching inset.
        scroll.GetComponent<UIRect>()!.Stretch(20, 200, 20, 140);
        var viewport = Child(scroll, "Viewport");
        viewport.GetComponent<UIRect>()!.Stretch();
        var list = viewport.AddComponent<UIScrollList>();
        // Rows keep their own widths, which differ on purpose: 860 for the reward button and the
        // offers, 640 for the refresh button, 930 for the fish page.
        list.StretchRows = false;
        list.Spacing = 28;
        list.PaddingTop = 16;
        list.PaddingBottom = 40;
        // Rows must be added to the list's content node, not to the viewport that carries the list
        // component.
        var rows = list.Content.Node;

        // The rewarded-ad button: a coin on its left, the label with its own coin over the marker.
        var reward = PillButton(rows, "ButtonReward", Art(UiArtKind.ButtonCancel, 300, 68), new Vector2(860, 130), 36, out var rewardText, sides: 16);
        // Insets of 110 on both sides leave the text 640 of the button's 860 units, so it stays
        // centred and clear of the coin.
        rewardText.RectTransform.Stretch(110, 10, 110, 4);
        var rewardCoin = Image(Child(reward.Node, "coin"), coinTex, Color.White);
        rewardCoin.BlocksPointer = false;
        // Anchored to the right edge. With a centred pivot the coin covers 32 to 108 units from
        // that edge, just within the label's inset of 110.
        Place(rewardCoin.RectTransform, new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(76, 76));
        // A second coin, separate from the large one: this one belongs inside the text and stays
        // hidden until it is placed.
        var rewardTextCoin = CoinIcon(rewardText.Node, coinTex);

        var reload1 = PillButton(rows, "ButtonReload1", Art(UiArtKind.ButtonOk, 300, 68), new Vector2(640, 120), 36, out var reload1Text, sides: 16);
        reload1.Node.AddComponent<CanvasGroup>();

        var fishes = Child(rows, "FishList");
        // Three buttons of 280 take 840 of the 930 units across. Three rows take 840 of the 1100
        // units down, which leaves 260 for the gaps and the refresh button of 120.
        fishes.GetComponent<UIRect>()!.SizeDelta = new Vector2(930, 1100);
        fishes.AddComponent<FishGrid>();
        // A child of the fish page and not of the list, so it goes along when the page is moved to
        // another parent.
        var reload2 = PillButton(fishes, "ButtonReload2", Art(UiArtKind.ButtonOk, 300, 68), new Vector2(640, 120), 36, out var reload2Text, sides: 16);
        reload2.Node.AddComponent<CanvasGroup>();

        // The decoration picture stays without a texture here, because Shop receives the whole set
        // as decoSprites. The tank has a single picture, set just below.
        var deco = Offer(rows, "ButtonDeco", coinTex, out var decoName, out var decoPrice, out var decoPicture, masked: true);
        var tank = Offer(rows, "ButtonTank", coinTex, out var tankName, out var tankPrice, out var tankPicture, masked: false);
        tankPicture.Texture = ShopArt.Picture(ShopArtKind.Tank, 220, 220);

        // Landscape puts the page and the other rows side by side in one wide row.
        var wide = Child(rows, "Landscape");
        // The width fits the 930 of the fish page and the 860 of the widest side row, with 30 left
        // between them. The height matches the page. It starts inactive, so the rows begin in the
        // single column.
        wide.GetComponent<UIRect>()!.SizeDelta = new Vector2(1820, 1100);
        wide.SetActive(false);
        // The side array keeps the list's order from top to bottom. The second refresh button is
        // left out because it belongs to the fish page.
        rows.AddComponent(new ShopLayout
        {
            rows = rows,
            wide = wide,
            fishList = fishes,
            side = new[] { reward.Node, reload1.Node, deco.Node, tank.Node },
        });

        var paint = PillButton(container, "paint", Art(UiArtKind.ButtonOk, 260, 68), new Vector2(340, 130), 40, out var paintText, sides: 16);
        // With centred pivots, offsets of 190 either way and widths of 340 leave 40 units between
        // Paint and Back: one ends at -20, the other starts at 20.
        Place(paint.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(-190, 100), new Vector2(340, 130));
        var back = PillButton(container, "back", Art(UiArtKind.ButtonCancel, 260, 68), new Vector2(340, 130), 40, out var backText, sides: 16);
        Place(back.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(190, 100), new Vector2(340, 130));
        buttons["shopBack"] = back;
        buttons["shopPaint"] = paint;
        buttons["shopReward"] = reward;
        buttons["shopReload1"] = reload1;
        buttons["shopReload2"] = reload2;
        buttons["shopDeco"] = deco;
        buttons["shopTank"] = tank;

        // The screen wakes when it is first opened.
        shop.SetActive(false);
        // Added after the screen is switched off, so attaching it does not wake it before its
        // first opening.
        shop.AddComponent(new Shop
        {
            cg = cg,
            container = container,
            containerRT = cr,
            content = fishes,
            list = list,
            userGoldText = gold,
            userGoldIcon = goldCoin,
            rewardBtn = reward,
            rewardBtnText = rewardText,
            rewardCoinIcon = rewardCoin,
            rewardTextCoinIcon = rewardTextCoin,
            reloadBtn1 = reload1,
            reloadBtn2 = reload2,
            BtnReload1Text = reload1Text,
            BtnReload2Text = reload2Text,
            BtnBackText = backText,
            BtnPaintText = paintText,
            decoBtn = deco,
            decoBtnText = decoName,
            decoBtnPriceText = decoPrice,
            decoImage = decoPicture,
            decoSprites = DecorationPictures(),
            tankBtn = tank,
            tankBtnText = tankName,
            tankBtnPriceText = tankPrice,
            fishButtonTemplate = FishButtonTemplate(),
        });
        return shop;
    }

    /// <summary>The pictures of the decorations by number (0, none, has no picture).</summary>
    private static Texture?[] DecorationPictures()
    {
        // One slot more than there are decorations, so that a decoration's number is its index.
        // With 5 decorations the array has 6 slots, and slot 0 stays null.
        var pictures = new Texture?[Rimbo.Game.Core.DataManager.DECO_NUM + 1];
        for (int i = 1; i < pictures.Length; i++) pictures[i] = ShopArt.Decoration(i, 260, 210);
        return pictures;
    }

    /// <summary>A fish type of the page: its picture on a rounded card.</summary>
    public static Template FishButtonTemplate()
    {
        // Built from bare nodes outside a scene, because it is a pattern to copy and not a button
        // on the page.
        var button = new Node("fishButton");
        var bimg = button.AddComponent<UIImage>();
        bimg.Texture = Art(UiArtKind.StatusPanel, 96, 96);
        bimg.Border = (40, 40, 40, 40);
        bimg.RectTransform.SizeDelta = new Vector2(280, 280);
        button.AddComponent<CanvasGroup>();
        button.AddComponent<UIButton>();
        button.AddComponent<ShopFishButton>();
        var pic = new Node("Image");
        pic.SetParent(button);
        pic.AddComponent<UIRect>();
        var pimg = pic.AddComponent<UIImage>();
        pimg.PreserveAspect = true;
        pimg.BlocksPointer = false;
        // Insets of 12 leave the picture 256 of the card's 280 units each way. It ignores the
        // pointer, so a press on it reaches the button.
        pimg.RectTransform.Stretch(12, 12, 12, 12);
        return new Template(button);
    }

    /// <summary>An offer card: the picture on the left, the name and the price with its coin on the right.</summary>
    private static UIButton Offer(Node parent, string name, Texture coinTex, out UIText nameLabel, out UIText priceLabel, out UIImage picture, bool masked)
    {
        // Returns the button and gives the texts and the picture through out parameters, so the
        // caller can pass them to Shop. Both texts start empty.
        var n = Child(parent, name);
        var img = Image(n, Art(UiArtKind.StatusPanel, 256, 96), Card);
        img.Border = (48, 48, 48, 48);
        img.BorderScale = 1.2f;
        img.RectTransform.SizeDelta = new Vector2(860, 250);
        var b = n.AddComponent<UIButton>();
        // When masked, the picture gets a holder of 260 by 210, the size the decoration pictures
        // are made in, and fills it. Otherwise it sits on the card itself as a square of 210
        // around the same centre.
        var holder = masked ? Child(n, "mask") : n;
        if (masked) Place(holder.GetComponent<UIRect>()!, new Vector2(0f, 0.5f), new Vector2(160, 0), new Vector2(260, 210));
        picture = Image(Child(holder, "Image"), null, Color.White);
        picture.PreserveAspect = true;
        picture.BlocksPointer = false;
        if (masked) picture.RectTransform.Stretch();
        else Place(picture.RectTransform, new Vector2(0f, 0.5f), new Vector2(160, 0), new Vector2(210, 210));
        nameLabel = Label(Child(n, "Text"), "", 42, TextAlignment.MiddleLeft);
        nameLabel.Bold = true;
        nameLabel.Color = Ink;
        // With a centred pivot the text runs from 340 to 860, the card's right edge, and so clears
        // the picture, which ends at 290. The price uses the same span, 88 units lower.
        Place(nameLabel.RectTransform, new Vector2(0f, 0.5f), new Vector2(600, 44), new Vector2(520, 80));
        Fit(nameLabel, 42);
        priceLabel = Label(Child(n, "price"), "", 44, TextAlignment.MiddleLeft);
        priceLabel.Bold = true;
        priceLabel.Color = new Color(0.98f, 0.72f, 0f);
        Place(priceLabel.RectTransform, new Vector2(0f, 0.5f), new Vector2(600, -44), new Vector2(520, 80));
        // The returned rect is dropped here, so this coin can only be found again as the label's
        // "coin" child.
        CoinIcon(priceLabel.Node, coinTex);
        return b;
    }

    /// <summary>
    /// Makes a hidden coin at the label's centre and returns its rect. Position and visibility are
    /// left to whoever fills the label, since the right spot depends on the text.
    /// </summary>
    private static UIRect CoinIcon(Node label, Texture coinTex)
    {
        var icon = Image(Child(label, "coin"), coinTex, Color.White);
        icon.BlocksPointer = false;
        Place(icon.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        icon.Node.SetActive(false);
        return icon.RectTransform;
    }
}
