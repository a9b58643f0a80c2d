/*
 * Assembles the options screen and the move popup as node trees in one pass and returns them with
 * their components. Build creates the rows first and keeps their captions by row name. Only then
 * does it create the Options component, because that takes those captions, and last the popup,
 * because that takes Options. Row names serve as node names, caption keys and button keys alike,
 * so a rename must be made in all these places. The caller's button dictionary is filled along the
 * way, and the tank manager receives its arrows and the Options reference.
 */
using System.Numerics;
using Rimbo.Assets.Ui;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Text;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;
using static Rimbo.Engine.UI.UiTree;
using static Rimbo.Game.SceneSetup.UiParts;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// The options screen's layout: a window ("container") with the scroll list
/// ("Scroll View/Viewport/Content") and the Back button ("BtnBack") under it. The list holds,
/// top to bottom: the title; the rows bgm, water, language, date, clockPowerSaver, autoFeed, sleep,
/// orientation, reminders;
/// the shown tank's header ("header2", with the tank arrows) and its rows bg and deco; the fish
/// rows; the links header ("header3") and the rows faq, contact, moreApps, transfer. A setting
/// row is a "Label" and a "Button" with its "Text"; a link row a "Button1" with its "Text".
/// The move-or-sell popup is built beside the screen, over it.
/// </summary>
public static class OptionsScene
{
    /// <summary>
    /// Window width in layout units. The links line and link labels derive their widths from it,
    /// but the button widths and offsets in the rows are fixed numbers and have to be checked by
    /// hand when it changes.
    /// </summary>
    public const float WindowWidth = 1020f;
    public const float RowHeight = 132f;
    /// <summary>
    /// Leaves 10 units above and below the 180-unit thumbnail in the fish row.
    /// </summary>
    public const float FishRowHeight = 200f;
    private static readonly Color Ink = Color.White;
    private static readonly Color Soft = new(0.72f, 0.88f, 0.97f);

    /// <summary>Builds the screen (inactive) under <paramref name="root"/> and the move popup after it.</summary>
    public static (Node Panel, Options Options, MovePopup Popup) Build(Node root, Texture panelTex, Main? main, TankManager tanks, Dictionary<string, UIButton> buttons)
    {
        var panel = Child(root, "options");
        panel.GetComponent<UIRect>()!.Stretch();
        var cg = panel.AddComponent<CanvasGroup>();
        var shade = Image(Child(panel, "shade"), null, new Color(0f, 0.02f, 0.05f, 0.35f));
        shade.RectTransform.Stretch();

        var container = Child(panel, "container");
        var cr = container.GetComponent<UIRect>()!;
        // Both anchors sit at the horizontal centre, one at the bottom and one at the top, so the
        // window follows the panel's height while its width stays 1020: the offsets put its sides
        // 510 left and right of the centre.
        cr.AnchorMin = new Vector2(0.5f, 0f);
        cr.AnchorMax = new Vector2(0.5f, 1f);
        cr.OffsetMin = new Vector2(-WindowWidth / 2, 0);
        cr.OffsetMax = new Vector2(WindowWidth / 2, 0);
        var bg = Image(Child(container, "bg"), panelTex, Color.White);
        bg.Border = (48, 48, 48, 48);
        bg.BorderScale = 1.2f;
        bg.RectTransform.Stretch(0, 24, 0, 24);

        var view = Child(container, "Scroll View");
        // The 200 units kept free at the bottom hold the Back button, which is 120 high and
        // centred 100 up, so it spans 40 to 160 and stays 40 clear of the list.
        view.GetComponent<UIRect>()!.Stretch(18, 200, 18, 48);
        var viewport = Child(view, "Viewport");
        viewport.GetComponent<UIRect>()!.Stretch();
        var list = viewport.AddComponent<UIScrollList>();
        list.PaddingTop = 10;
        list.PaddingBottom = 30;
        list.PaddingSide = 24;
        list.Spacing = 4;
        // The scroll list supplies its own content node. Rows are stacked there in the order they
        // are created, so the order of the calls below is the order on screen.
        var content = list.Content.Node;

        var back = PillButton(container, "BtnBack", Art(UiArtKind.ButtonCancel, 260, 68), new Vector2(320, 120), 40, sides: 16, bottom: 8);
        Place(back.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 120));
        buttons["optionsBack"] = back;

        // The title row is its own label.
        var title = Label(Row(content, "title", 150), "", 56, TextAlignment.MiddleCenter);
        title.Bold = true;
        Fit(title, 56, 28);

        // Row name to button caption. It feeds the Options fields and, further down, the loop that
        // registers the buttons, so a row missing here gets no "options." key.
        var captions = new Dictionary<string, UIText>();
        foreach (var name in new[] { "bgm", "water", "language", "date", "clockPowerSaver", "autoFeed", "sleep", "orientation", "reminders" })
            captions[name] = SettingRow(content, name, RowHeight);

        // The shown tank: its header with the tank arrows, its background (with the picture) and ornament rows.
        var header2 = Row(content, "header2", 130);
        var tankName = Label(Child(header2, "Label"), "", 48, TextAlignment.MiddleCenter);
        tankName.Bold = true;
        // The 120-unit side margins keep a long tank name off the arrows: each arrow starts 40
        // from its edge and is 72 wide, so it ends at 112.
        tankName.RectTransform.Stretch(120, 0, 120, 0);
        var left = Arrow(header2, "left", Art(UiArtKind.ArrowLeft, 72, 120), new Vector2(0f, 0.5f), new Vector2(40, 0));
        var right = Arrow(header2, "right", Art(UiArtKind.ArrowRight, 72, 120), new Vector2(1f, 0.5f), new Vector2(-40, 0));
        // Tank arrows are the only buttons given a Clicked handler in this class, and they go
        // straight to the tank manager without passing through Options. It also receives the two
        // nodes.
        left.Clicked += tanks.OnClickLeft;
        right.Clicked += tanks.OnClickRight;
        tanks.optionLeftButton = left.Node;
        tanks.optionRightButton = right.Node;
        buttons["optionsTankLeft"] = left;
        buttons["optionsTankRight"] = right;
        // The background row shows the picture of the chosen background between its label and its button.
        captions["bg"] = SettingRow(content, "bg", 170);
        // SettingRow has just made this button 460 wide. Narrowing it to 300 frees room for the
        // picture, and since its pivot is on the right edge only the left side moves.
        var bgButton = content.Find("bg")!.Find("Button")!.GetComponent<UIRect>()!;
        bgButton.SizeDelta = new Vector2(300, bgButton.SizeDelta.Y);
        var picture = Image(Child(content.Find("bg")!, "Picture"), null, Color.White);
        picture.BlocksPointer = false;
        // The picture's right edge lies 354 from the row's right edge: the button's margin of 30,
        // its new width of 300 and a gap of 24. Change the button width above and this number must
        // follow.
        Place(picture.RectTransform, new Vector2(1f, 0.5f), new Vector2(-30 - 300 - 24, 0), new Vector2(180, 126));
        picture.RectTransform.Pivot = new Vector2(1f, 0.5f);
        captions["deco"] = SettingRow(content, "deco", RowHeight);

        // The links.
        var header3 = Row(content, "header3", 110);
        var linksLine = Image(Child(header3, "line"), null, new Color(1f, 1f, 1f, 0.25f));
        Place(linksLine.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WindowWidth - 160, 3));
        // The captions of faq and contact are not kept, because Options gets direct references
        // only to those of moreApps and transfer; the other two can be reached through the content
        // node by row name.
        LinkRow(content, "faq", withLabel: false);
        LinkRow(content, "contact", withLabel: true);
        var moreApps = LinkRow(content, "moreApps", withLabel: false);
        var transfer = LinkRow(content, "transfer", withLabel: false);

        // The keyboard focus: a gold glow laid over the focused button, under its caption.
        var focus = Image(Child(container, "focus"), Art(UiArtKind.ButtonOk, 260, 68), new Color(1f, 0.85f, 0.35f, 0.55f));
        focus.Border = (34, 34, 34, 34);
        // The glow lies over a button, so it must let the pointer through or the focused button
        // could not be clicked.
        focus.BlocksPointer = false;
        // Negative margins make the glow stick out 8 units on each side of its parent node.
        focus.RectTransform.Stretch(-8, -8, -8, -8);
        focus.Node.SetActive(false);

        // The screen wakes when it is first opened.
        panel.SetActive(false);
        // The initialiser fills these fields before the component joins the panel, so nothing in
        // Options can run with them unset. A caption name that has no row throws here at build
        // time. The background picture is looked up by ID at each call and is null when no
        // material or texture is found.
        var options = panel.AddComponent(new Options
        {
            container = container,
            content = content,
            scroll = list,
            cg = cg,
            main = main,
            bgmButtonText = captions["bgm"],
            waterButtonText = captions["water"],
            languageButtonText = captions["language"],
            dateButtonText = captions["date"],
            autoFeedButtonText = captions["autoFeed"],
            sleepButtonText = captions["sleep"],
            orientationButtonText = captions["orientation"],
            remindersButtonText = captions["reminders"],
            clockPowerSaverButtonText = captions["clockPowerSaver"],
            bgButtonText = captions["bg"],
            decoTextButtonText = captions["deco"],
            moreAppsButtonText = moreApps,
            transferButtonText = transfer,
            fishRowTemplate = FishRowTemplate(),
            backgroundPicture = static id => BGMaterials.Find(id)?.MainTexture,
            focusMark = focus.Node,
        });
        // Registers each setting button under its row name, "bgm" becoming "options.bgm". A row or
        // button that is not found is skipped without an error, so a misspelt name shows only as a
        // missing key. Link rows need the second loop because their button node is called
        // "Button1".
        foreach (var (name, _) in captions)
            if (content.FindDeep(name)?.Find("Button")?.GetComponent<UIButton>() is { } b) buttons["options." + name] = b;
        foreach (var name in new[] { "faq", "contact", "moreApps", "transfer" })
            if (content.FindDeep(name)?.Find("Button1")?.GetComponent<UIButton>() is { } b) buttons["options." + name] = b;
        tanks.option = options;

        // Built last for two reasons: it needs the finished Options, and as a later child of the
        // same root it lies over the options panel.
        var popup = BuildMovePopup(root, options, buttons);
        return (panel, options, popup);
    }

    // ------------------------------------------------------------ rows

    private static Node Row(Node content, string name, float height)
    {
        var n = Child(content, name);
        // Only the height is the row's own; a width of 0 adds nothing to what the layout gives it.
        n.GetComponent<UIRect>()!.SizeDelta = new Vector2(0, height);
        return n;
    }

    /// <summary>A setting row: its label on the left, its button on the right; returns the button's caption.</summary>
    private static UIText SettingRow(Node content, string name, float height)
    {
        var row = Row(content, name, height);
        var line = Image(Child(row, "line"), null, new Color(1f, 1f, 1f, 0.10f));
        line.BlocksPointer = false;
        line.RectTransform.AnchorMin = new Vector2(0, 0);
        line.RectTransform.AnchorMax = new Vector2(1, 0);
        line.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // With the line anchored to both sides, -60 makes it 60 shorter than the row, 30 at each
        // end. The pivot at its bottom edge rests its 2 units of height on the row's lower border.
        line.RectTransform.SizeDelta = new Vector2(-60, 2);
        var label = Label(Child(row, "Label"), "", 40, TextAlignment.MiddleLeft);
        var lr = label.RectTransform;
        lr.AnchorMin = new Vector2(0, 0);
        // The label ends at 42 percent of the row so that it cannot run under the button. In a row
        // 936 wide it covers 40 to 393, and the 460-wide button starts at 446.
        lr.AnchorMax = new Vector2(0.42f, 1);
        lr.OffsetMin = new Vector2(40, 0);
        lr.OffsetMax = new Vector2(0, 0);
        label.Color = Soft;
        Fit(label, 40, 20);
        var button = PillButton(row, "Button", Art(UiArtKind.ButtonCancel, 260, 68), new Vector2(460, 108), 38, sides: 16, bottom: 8);
        Place(button.GetComponent<UIRect>()!, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(460, 108));
        // With the pivot on the right edge, -30 is the gap between button and row edge whatever
        // the button's width; the bg row relies on this when it narrows its button.
        button.GetComponent<UIRect>()!.Pivot = new Vector2(1f, 0.5f);
        return button.Node.Find("Text")!.GetComponent<UIText>()!;
    }

    /// <summary>A link row: a wide button ("Button1"), with a label above it when asked; returns the button's caption.</summary>
    private static UIText LinkRow(Node content, string name, bool withLabel)
    {
        // The extra 56 units make room for the label. The button spans 12 to 124 from the bottom
        // in both cases; in the tall row the label's lower edge is at 132, which leaves 8 between
        // them.
        var row = Row(content, name, withLabel ? 190 : 134);
        if (withLabel)
        {
            var label = Label(Child(row, "Label"), "", 38, TextAlignment.MiddleCenter);
            Place(label.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(WindowWidth - 120, 56));
            label.Color = Soft;
            Fit(label, 38, 20);
        }
        var button = PillButton(row, "Button1", Art(UiArtKind.ButtonOk, 260, 68), new Vector2(620, 112), 40, sides: 16, bottom: 8);
        Place(button.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(0, 68), new Vector2(620, 112));
        return button.Node.Find("Text")!.GetComponent<UIText>()!;
    }

    /// <summary>One fish: its thumbnail, its detail line and the Move button.</summary>
    private static Template FishRowTemplate()
    {
        // This tree hangs under no parent and is wrapped as a template for Options to make fish
        // rows from. Its texts are empty and its button has no handler, so the user of a copy must
        // fill them, finding the parts by the names "Image", "Text" and "Button".
        var row = new Node("fish");
        row.AddComponent<UIRect>().SizeDelta = new Vector2(0, FishRowHeight);
        var card = row.AddComponent<UIImage>();
        card.Texture = Art(UiArtKind.StatusPanel, 96, 96);
        card.Border = (40, 40, 40, 40);
        card.Color = new Color(1f, 1f, 1f, 0.85f);
        card.BlocksPointer = false;
        var img = Detached(row, "Image").AddComponent<UIImage>();
        img.PreserveAspect = true;
        img.BlocksPointer = false;
        Place(img.RectTransform, new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(180, 180));
        var text = Detached(row, "Text").AddComponent<UIText>();
        text.FontSize = 36;
        text.Alignment = TextAlignment.MiddleLeft;
        text.Color = Ink;
        var tr = text.RectTransform;
        tr.AnchorMin = new Vector2(0, 0);
        tr.AnchorMax = new Vector2(1, 1);
        // The text fits between its neighbours: the thumbnail, 180 wide and centred at 110, ends
        // at 200, and the button takes the last 280 units, so insets of 220 and 300 leave 20 on
        // each side.
        tr.OffsetMin = new Vector2(220, 0);
        tr.OffsetMax = new Vector2(-300, 0);
        text.Node.AddComponent(new ShrinkToFit { BaseSize = 36, MinSize = 20 });
        var button = Detached(row, "Button");
        var bimg = button.AddComponent<UIImage>();
        bimg.Texture = Art(UiArtKind.ButtonOk, 260, 68);
        bimg.Border = (34, 34, 34, 34);
        // Scales the end caps with the button: 34 is half the art's height of 68, and times 104/68
        // it becomes 52, half the button's height of 104, so the two caps meet exactly.
        bimg.BorderScale = 104f / 68f;
        var br = bimg.RectTransform;
        Place(br, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(250, 104));
        br.Pivot = new Vector2(1f, 0.5f);
        button.AddComponent<UIButton>();
        var caption = Detached(button, "Text").AddComponent<UIText>();
        caption.FontSize = 38;
        caption.Bold = true;
        caption.Color = Ink;
        caption.RectTransform.Stretch(12, 8, 12, 4);
        caption.Node.AddComponent(new ShrinkToFit { BaseSize = 38, MinSize = 19 });
        return new Template(row);
    }

    // ------------------------------------------------------------ move popup

    private static MovePopup BuildMovePopup(Node root, Options options, Dictionary<string, UIButton> buttons)
    {
        var node = Child(root, "MovePopup");
        node.GetComponent<UIRect>()!.Stretch();
        var cg = node.AddComponent<CanvasGroup>();
        Child(node, "shade").AddComponent<UIShade>().Color = new Color(0, 0.02f, 0.05f, 0.6f);
        var window = Child(node, "window");
        // An opaque panel, as the popup window's: the list under it must not show through.
        var wimg = Image(window, Art(UiArtKind.PopupPanelSolid, 192, 192), Color.White);
        wimg.Border = (48, 48, 48, 48);
        wimg.BorderScale = 1.2f;
        var wr = window.GetComponent<UIRect>()!;
        // The parts below are placed by hand against this height. From the top, the picture takes
        // 40 to 360, the text 365 to 435, the move button 510 to 630 and the sell and cancel
        // buttons 690 to 810.
        wr.SizeDelta = new Vector2(822, 900);

        var pic = Image(Child(window, "fishImage"), null, Color.White);
        pic.PreserveAspect = true;
        pic.BlocksPointer = false;
        Place(pic.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(320, 320));
        var text = Label(Child(window, "fishText"), "", 42, TextAlignment.MiddleCenter);
        Place(text.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(740, 70));
        text.Color = Ink;
        Fit(text, 40, 20);

        var move = PillButton(window, "move0", Art(UiArtKind.ButtonOk, 260, 68), new Vector2(520, 120), 40, sides: 16, bottom: 8);
        Place(move.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(520, 120));
        var prev = Arrow(window, "btnPrev", Art(UiArtKind.ArrowLeft, 72, 120), new Vector2(0.5f, 0.5f), new Vector2(-340, 0));
        var next = Arrow(window, "btnNext", Art(UiArtKind.ArrowRight, 72, 120), new Vector2(0.5f, 0.5f), new Vector2(340, 0));
        // Moves the arrows level with the move button, 330 above the window's bottom. Arrow copies
        // its anchor into the pivot, so passing the bottom anchor directly would have put the
        // pivot on the lower edge and raised these 120-high arrows by 60. Made with the centre
        // anchor and re-anchored here, they keep a centred pivot.
        foreach (var a in new[] { prev, next })
        {
            var r = a.GetComponent<UIRect>()!;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, 330);
        }
        var sell = PillButton(window, "sell", Art(UiArtKind.ButtonCancel, 260, 68), new Vector2(320, 120), 40, sides: 16, bottom: 8);
        // Centres 175 either side of the middle and widths of 320 leave a gap of 30 between sell
        // and cancel.
        Place(sell.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(-175, 150), new Vector2(320, 120));
        var cancel = PillButton(window, "cancel", Art(UiArtKind.ButtonCancel, 260, 68), new Vector2(320, 120), 40, sides: 16, bottom: 8);
        Place(cancel.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(175, 150), new Vector2(320, 120));
        buttons["moveMove"] = move;
        buttons["movePrev"] = prev;
        buttons["moveNext"] = next;
        buttons["moveSell"] = sell;
        buttons["moveCancel"] = cancel;

        return node.AddComponent(new MovePopup
        {
            options = options,
            cg = cg,
            window = wr,
            fishImage = pic,
            fishText = text,
            move0ButtonText = move.Node.Find("Text")!.GetComponent<UIText>(),
            sellButtonText = sell.Node.Find("Text")!.GetComponent<UIText>(),
            cancelButtonText = cancel.Node.Find("Text")!.GetComponent<UIText>(),
            btnPrev = prev,
            btnNext = next,
        });
    }

    // ------------------------------------------------------------ helpers

    private static UIButton Arrow(Node parent, string name, Texture art, Vector2 anchor, Vector2 pos)
    {
        var n = Child(parent, name);
        var img = Image(n, art, Color.White);
        Place(img.RectTransform, anchor, pos, new Vector2(art.Width, art.Height));
        // Using the anchor as pivot makes the position a gap from edge to edge: an arrow anchored
        // right at -40 ends 40 inside the parent. The art's own size is the button's size, so
        // larger art also takes more room.
        img.RectTransform.Pivot = anchor;
        return n.AddComponent<UIButton>();
    }

}
