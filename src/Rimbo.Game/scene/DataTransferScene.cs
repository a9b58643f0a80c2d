/*
 * Assembles the backup and restore screen as a node tree and hands its parts to a
 * DataTransferPopup component, which Build returns. Build works from back to front, since later
 * siblings lie over earlier ones: the dimmed panel with its two windows first, then the shade. The
 * private helpers give windows, input fields and labels their common look, while positions and
 * sizes are passed in by Build. Build itself attaches no click action; it puts the buttons into
 * the caller's dictionary under fixed keys for that.
 */
using System.Numerics;
using Rimbo.Assets.Ui;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Text;
using Rimbo.Game.Core;
using static Rimbo.Game.SceneSetup.UiParts;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// Builds the data transfer panel: a dimmed full-screen panel holding the choice window and the
/// restore window, and beside it the black shade with its progress line.
/// </summary>
public static class DataTransferScene
{
    private static readonly Color Ink = Color.White;

    public static DataTransferPopup Build(Node root, Texture panelTex, Dictionary<string, UIButton> buttons)
    {
        var node = UiTree.Child(root, "DataTransferPopup");
        node.GetComponent<UIRect>()!.Stretch();

        // The panel and the shade are siblings under the popup's node, so the panel with its
        // CanvasGroup can be hidden or faded while the shade stays up.
        var panel = UiTree.Child(node, "panel");
        panel.GetComponent<UIRect>()!.Stretch();
        var cg = panel.AddComponent<CanvasGroup>();
        UiTree.Child(panel, "dim").AddComponent<UIShade>().Color = new Color(0, 0.02f, 0.05f, 0.8f);

        // The choice window.
        var window = Window(panel, "window", panelTex, new Vector2(822, 900));
        var description = Label(UiTree.Child(window.Node, "descriptionText"), "", 40, TextAlignment.MiddleCenter);
        Place(description.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(740, 220));
        description.BalanceLines = true;
        var backup = PillButton(window.Node, "backup", Art(UiArtKind.ButtonOk, 260, 68), new Vector2(560, 120), 40, sides: 16, bottom: 8);
        Place(backup.GetComponent<UIRect>()!, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(560, 120));
        var restore = PillButton(window.Node, "restore", Art(UiArtKind.ButtonOk, 260, 68), new Vector2(560, 120), 40, sides: 16, bottom: 8);
        // Backup and restore share an anchor and a height of 120, and their centres are 20 -
        // (-130) = 150 apart, which leaves a gap of 30. A taller button needs a larger step.
        Place(restore.GetComponent<UIRect>()!, new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(560, 120));
        var cancel = PillButton(window.Node, "cancel", Art(UiArtKind.ButtonCancel, 260, 68), new Vector2(320, 120), 40, sides: 16, bottom: 8);
        Place(cancel.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(320, 120));

        // The restore window.
        var input = Window(panel, "inputWindow", panelTex, new Vector2(822, 900));
        var inputDescription = Label(UiTree.Child(input.Node, "inputDescriptionText"), "", 40, TextAlignment.MiddleCenter);
        Place(inputDescription.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(740, 160));
        inputDescription.BalanceLines = true;
        // The ID field's placeholder is kept because the popup receives it as enterHereText. The
        // password field's one is discarded here and stays reachable only through that field's
        // Placeholder.
        var idField = Field(input.Node, "inputField", new Vector2(0, 90), "ID", password: false, out var enterHere);
        var pwField = Field(input.Node, "inputField2", new Vector2(0, -70), "Password", password: true, out _);
        var ok = PillButton(input.Node, "ok", Art(UiArtKind.ButtonOk, 260, 68), new Vector2(300, 120), 40, sides: 16, bottom: 8);
        Place(ok.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(-170, 130), new Vector2(300, 120));
        var back = PillButton(input.Node, "cancel", Art(UiArtKind.ButtonCancel, 260, 68), new Vector2(300, 120), 40, sides: 16, bottom: 8);
        // The offsets of -170 and 170 put the two 300 wide buttons 340 apart, so 40 units stay
        // free between them.
        Place(back.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(170, 130), new Vector2(300, 120));

        // The shade while the cloud works: black, a little see-through, catching every touch.
        var black = UiTree.Child(node, "black");
        var shade = Image(black, null, new Color(0, 0, 0, 0.82f));
        shade.RectTransform.Stretch();
        var progress = Label(UiTree.Child(black, "progress"), "", 44, TextAlignment.MiddleCenter);
        Place(progress.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));

        // The indexer replaces an existing entry without an error, so these keys must stay unique
        // among all the buttons that share the dictionary.
        buttons["transferBackup"] = backup;
        buttons["transferRestore"] = restore;
        buttons["transferCancel"] = cancel;
        buttons["transferOK"] = ok;
        buttons["transferRestoreCancel"] = back;

        // The initializer runs before AddComponent, so the popup already holds its references when
        // it joins the node.
        return node.AddComponent(new DataTransferPopup
        {
            panel = panel,
            cg = cg,
            window = window,
            inputWindow = input,
            black = black,
            inputField = idField,
            inputField2 = pwField,
            descriptionText = description,
            backupButtonText = TextOf(backup),
            restoreButtonText = TextOf(restore),
            cancelButtonText = TextOf(cancel),
            inputDescriptionText = inputDescription,
            enterHereText = enterHere,
            inputOKText = TextOf(ok),
            inputCancelText = TextOf(back),
            progressText = progress,
        });
    }

    /// <summary>
    /// Depends on the button having a child named "Text". Without that child the call throws here;
    /// a child without a UIText would instead pass null on, as the "!" checks nothing at run time.
    /// </summary>
    private static UIText TextOf(UIButton b) => b.Node.Find("Text")!.GetComponent<UIText>()!;

    /// <summary>
    /// Sets only the size and leaves the anchors as UiTree.Child made them, so both windows of the
    /// panel land on the same spot and are meant to be shown one at a time.
    /// </summary>
    private static UIRect Window(Node parent, string name, Texture panelTex, Vector2 size)
    {
        var n = UiTree.Child(parent, name);
        var img = Image(n, panelTex, Color.White);
        // The border keeps the frame's corners from being stretched when the texture is drawn at
        // the window's size.
        img.Border = (48, 48, 48, 48);
        img.BorderScale = 1.2f;
        var r = n.GetComponent<UIRect>()!;
        r.SizeDelta = size;
        return r;
    }

    private static UIInputField Field(Node parent, string name, Vector2 pos, string hint, bool password, out UIText placeholder)
    {
        var n = UiTree.Child(parent, name);
        Place(n.GetComponent<UIRect>()!, new Vector2(0.5f, 0.5f), pos, new Vector2(600, 110));
        var bg = Image(UiTree.Child(n, "background"), null, new Color(1f, 1f, 1f, 0.92f));
        bg.RectTransform.Stretch();
        // The background is a child lying over the field's own node, so it must let touches
        // through for the field to get them.
        bg.BlocksPointer = false;
        var field = n.AddComponent<UIInputField>();
        field.IsPassword = password;
        // Applies to the ID and the password alike; IDs or passwords made longer than 32
        // characters could not be typed in full.
        field.CharacterLimit = 32;
        field.TextComponent.FontSize = 44;
        placeholder = Label(UiTree.Child(n, "Placeholder"), hint, 40, TextAlignment.MiddleLeft);
        placeholder.RectTransform.Stretch(16, 0, 16, 0);
        placeholder.Color = new Color(0.35f, 0.4f, 0.45f, 0.8f);
        field.Placeholder = placeholder;
        return field;
    }

    private static UIText Label(Node n, string text, float size, TextAlignment align)
    {
        var t = n.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = Ink;
        return t;
    }
}
