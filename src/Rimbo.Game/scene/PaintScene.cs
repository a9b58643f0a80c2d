/*
 * Assembles the paint screen as two separate node trees, a 3D stage under the main camera and a UI
 * panel under the given root, and joins them through one PaintWindow component. Build makes the
 * stage first, because the painter and the window are handed its model, canvas and turntable. The
 * controls follow, and the painter component waits until the colour picker exists. Click handlers
 * come last, since they call methods of the finished window. Stage and panel both stay inactive
 * here, and the buttons also go into the caller's dictionary under keys starting with "paint".
 */
using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Assets.Ui;
using Rimbo.Engine.Painting;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Text;
using Rimbo.Game.Aquarium;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using static Rimbo.Engine.UI.UiTree;
using static Rimbo.Game.SceneSetup.UiParts;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// Builds the paint screen: its controls on the screen canvas (the fin popup with four fin
/// buttons and Back; the colour picker, the three brushes and the reset button, Buy and Save and
/// Exit) and its stage in front of the main camera (a backdrop, a light, the turntable with its
/// "rotCylinder" volume, the fish model with its paint canvas on the paint layer, and the painter).
/// </summary>
public static class PaintScene
{
    /// <summary>How far in front of the main camera the turntable stands, and how big the model is.</summary>
    public const float StageDistance = 48f;
    /// <summary>
    /// One factor for all three axes, so the model keeps its proportions: a length of 1 in the
    /// model's own units becomes 1.6 under the turntable.
    /// </summary>
    public const float ModelScale = 1.6f;

    /// <summary>
    /// Needs a root that is already in a scene, because the stage is added to that same scene.
    /// Entries with the same keys in the buttons dictionary are overwritten. Returns the inactive
    /// UI panel only; the stage is reached through the window's paintObject.
    /// </summary>
    public static Node Build(Node root, Node cameraNode, Texture panelTex, Texture coinTex, Dictionary<string, UIButton> buttons)
    {
        // ---------------------------------------------------------------- the stage
        var scene = root.Scene!;
        var stage = new Node("paintObject");
        // Switched off before it joins the scene, so the stage does not show in front of the
        // camera while other screens are in use.
        stage.SetActive(false);
        scene.Add(stage, cameraNode);
        // The offset is local to the camera node, so the stage stays 48 units ahead of the camera
        // wherever that moves.
        stage.LocalPosition = new Vector3(0f, 0f, StageDistance);

        var backdrop = new Node("backdrop");
        backdrop.SetParent(stage);
        // Measured from the stage, not the camera: 48 + 40 puts the backdrop 88 units ahead of the
        // camera, behind the model.
        backdrop.LocalPosition = new Vector3(0f, 0f, 40f);
        backdrop.LocalScale = new Vector3(90f, 90f, 1f);
        // Unlit, so the stage light leaves the backdrop's picture unshaded.
        backdrop.AddComponent(new MeshRenderer
        {
            Mesh = Primitives.Quad(),
            Material = new Material(Shaders.Unlit, "paint backdrop") { MainTexture = new Texture(256, 256, () => PaintArt.Backdrop(256, 256), "paint backdrop") { Wrap = TextureWrap.Clamp } },
        });

        var lightNode = new Node("paintLight");
        lightNode.SetParent(stage);
        lightNode.LocalPosition = new Vector3(-6f, 10f, -20f);
        // Runs after parenting and positioning, because the direction is taken from the light's
        // place to the stage's world position. For a directional light only that direction counts,
        // not the distance.
        lightNode.LookAt(stage.Position);
        lightNode.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.98f, 0.95f), Intensity = 0.55f });

        // Turntable and fish both hang from this node, so turning it turns them together; the
        // backdrop and the light stay still.
        var rot = new Node("paintRot");
        rot.SetParent(stage);
        // The node name comes from PaintWindow's constant, so that both classes keep using the
        // same string.
        var drum = new Node(PaintWindow.TurntableVolume);
        drum.SetParent(rot);
        drum.LocalPosition = new Vector3(0f, -3.9f, 0f);
        // One mesh serves both renderer and collider, so the surface the pointer can hit is the
        // one on view.
        var drumMesh = PaintArt.Turntable(5.2f, 0.9f);
        drum.AddComponent(new MeshRenderer
        {
            Mesh = drumMesh,
            Material = new Material(Shaders.Lit, "turntable") { Color = new Color(0.36f, 0.5f, 0.64f) },
        });
        drum.AddComponent(new MeshCollider { Mesh = drumMesh });

        var fish = FishFactory.CreateTemplate(1);
        fish.SetParent(rot);
        fish.LocalRotation = Rimbo.Engine.SceneGraph.MathUtil.FromEuler(0f, -90f, 0f); // after the half turn of the swing-in: the side the thumbnails show
        fish.LocalScale = new Vector3(ModelScale);
        var fishType = fish.AddComponent(new FishType());
        // The paintable volume is a child of the fish, so it follows the model's turn and scale,
        // and it sits on the painter's own layer. Its collider gets no mesh here, unlike the
        // turntable's; node and collider are handed to the PaintModel below.
        var volumeNode = new Node("paintVolume") { Layer = MousePainter.PaintLayer };
        volumeNode.SetParent(fish);
        var volume = volumeNode.AddComponent(new MeshCollider());
        var canvas = volumeNode.AddComponent(new PaintCanvas());
        var uv = FishUvLayout.Body;
        // Rect takes a corner and a size, hence Min and Size rather than Min and Max. Only the
        // body region wraps in V; the four fin regions below are added without wrapping.
        canvas.Regions.Add(new PaintRegion(new Rect(uv.Min.X, uv.Min.Y, uv.Size.X, uv.Size.Y), WrapV: true));
        foreach (var r in new[] { FishUvLayout.Caudal, FishUvLayout.Dorsal, FishUvLayout.Anal, FishUvLayout.Pectoral })
            canvas.Regions.Add(new PaintRegion(new Rect(r.Min.X, r.Min.Y, r.Size.X, r.Size.Y)));
        // Both lists are indexed by fin type minus one, so fin 3 is at index 2. Entries may be
        // null; if the first base map is, the canvas falls back to FishUvLayout.Size.
        var baseTextures = new List<Texture?>();
        var normalTextures = new List<Texture?>();
        for (int t = 1; t <= 4; t++) { baseTextures.Add(PaintTextures.BaseTexture(t)); normalTextures.Add(PaintTextures.NormalTexture(t)); }
        // The canvas takes the size of the base map.
        canvas.Create(baseTextures[0]?.Width ?? FishUvLayout.Size, baseTextures[0]?.Height ?? FishUvLayout.Size);
        var model = fish.AddComponent(new PaintModel { volumeNode = volumeNode, volume = volume });
        // Called once the canvas has its regions and its size, because the canvas is passed on
        // here. Fin type 1 is the starting state.
        model.ShowFinType(1, canvas);

        // Only the node is made here. Its MousePainter is added further down, once there is a
        // colour picker to give it.
        var painterNode = new Node("painter");
        painterNode.SetParent(stage);
        painterNode.LocalPosition = PaintWindow.PainterPosition;

        // ---------------------------------------------------------------- the controls
        var panel = Child(root, "paint");
        var panelRT = panel.GetComponent<UIRect>()!;
        panelRT.Stretch();

        // The fin popup.
        var popup = Child(panel, "finPopup");
        popup.GetComponent<UIRect>()!.Stretch();
        Child(popup, "shade").AddComponent<UIShade>().Color = new Color(0, 0.02f, 0.05f, 0.35f);
        var finPanel = Child(popup, "panel");
        var fp = Image(finPanel, panelTex, Color.White);
        fp.Border = (48, 48, 48, 48);
        fp.BorderScale = 1.2f;
        var finPanelRT = fp.RectTransform;
        // Only the anchors are fixed, to the centre. No size is set here; the window receives this
        // rect as finPanel.
        finPanelRT.AnchorMin = finPanelRT.AnchorMax = new Vector2(0.5f, 0.5f);
        var finText = Label(Child(finPanel, "FinText"), "", 46, TextAlignment.MiddleCenter);
        finText.Color = Color.White;
        finText.Bold = true;
        Place(finText.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(880, 200));
        // The pivot moves to the top edge, so the offset of -40 counts from there: the text box
        // runs from 40 to 240 units below the panel's top.
        finText.RectTransform.Pivot = new Vector2(0.5f, 1f);
        Fit(finText, 46);
        var finButtons = new List<UIRect?>();
        var finImages = new List<UIImage?>();
        var tileTex = Art(UiArtKind.StatusPanel, 96, 96);
        // Fin types count from 1 in the button keys but from 0 in the lists, so "paintFin1"
        // belongs to finButtons[0]. The tiles get a size but no position, and their pictures start
        // without a texture; the window receives both lists.
        for (int t = 1; t <= 4; t++)
        {
            var b = Child(finPanel, "fin" + t);
            var bimg = Image(b, tileTex, Color.White);
            bimg.Border = (40, 40, 40, 40);
            b.GetComponent<UIRect>()!.SizeDelta = new Vector2(320, 320);
            var button = b.AddComponent<UIButton>();
            var pic = Image(Child(b, "Image"), null, Color.White);
            pic.PreserveAspect = true;
            // The picture covers most of the tile, 292 of 320 units each way, and must let presses
            // through to the button beneath.
            pic.BlocksPointer = false;
            pic.RectTransform.Stretch(14, 14, 14, 14);
            finButtons.Add(bimg.RectTransform);
            finImages.Add(pic);
            buttons["paintFin" + t] = button;
        }
        var back = PillButton(finPanel, "back", Art(UiArtKind.ButtonCancel, 260, 68), new Vector2(320, 130), 40, out var backText, sides: 16);
        Place(back.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(320, 130));
        back.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0f);
        buttons["paintBack"] = back;

        // The painting controls.
        var container = Child(panel, "container");
        var containerRT = container.GetComponent<UIRect>()!;
        containerRT.Stretch();
        var picker = UIColorPicker.Create(container, "colorPicker", 400f);
        picker.SetHsv(0.02f, 0.85f, 0.95f);
        var brushRTs = new List<UIRect?>();
        var brushMarks = new List<Node?>();
        var ringTex = Picture(160, 160, () => PaintArt.SelectionRing(160), "brush selection");
        float[] dots = { 0.16f, 0.3f, 0.46f };
        for (int i = 0; i < 3; i++)
        {
            var b = Child(container, "brush" + i);
            // A copy made in each pass for the picture's delegate. Capturing i instead would let a
            // delegate that runs after the loop see 3 and read past the end of the array.
            float dot = dots[i];
            var img = Image(b, Picture(160, 160, () => PaintArt.BrushButton(160, dot), "brush " + i), Color.White);
            img.RectTransform.SizeDelta = new Vector2(140, 140);
            buttons["paintBrush" + i] = b.AddComponent<UIButton>();
            var mark = Image(Child(b, "selected"), ringTex, Color.White);
            mark.BlocksPointer = false;
            // Negative insets push the ring 14 units out on each side, making it 168 units wide
            // around the 140 unit button.
            mark.RectTransform.Stretch(-14, -14, -14, -14);
            brushRTs.Add(img.RectTransform);
            brushMarks.Add(mark.Node);
        }
        var reset = Child(container, "reset");
        var resetImg = Image(reset, Picture(160, 160, () => PaintArt.ResetButton(160), "reset"), Color.White);
        resetImg.RectTransform.SizeDelta = new Vector2(140, 140);
        buttons["paintReset"] = reset.AddComponent<UIButton>();
        var buy = PillButton(container, "buy", Art(UiArtKind.ButtonOk, 300, 68), new Vector2(540, 140), 40, out var buyText, sides: 16);
        // With the pivot at the bottom edge, Buy starts 220 units up. Quit below it spans 50 to
        // 190, which leaves a gap of 30; changing one height or offset means checking the other.
        Place(buy.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(540, 140));
        buy.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0f);
        var buyCoin = Image(Child(buyText.Node, "coin"), coinTex, Color.White);
        buyCoin.BlocksPointer = false;
        Place(buyCoin.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        buyCoin.Node.SetActive(false);
        var quit = PillButton(container, "quit", Art(UiArtKind.ButtonCancel, 300, 68), new Vector2(540, 140), 40, out var quitText, sides: 16);
        Place(quit.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(540, 140));
        quit.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0f);
        buttons["paintBuy"] = buy;
        buttons["paintQuit"] = quit;

        // The picker is set in the initializer, so the painter already has its colour source when
        // it is attached.
        var painter = painterNode.AddComponent(new MousePainter { colorPicker = picker, useMethodType = UseMethodType.DirectUV });
        painter.brush.Mask = PaintBrush.SoftRound();

        // The brush cursor, over everything else of the screen.
        var cursorImg = Image(Child(panel, "brushCursor"), Picture(128, 128, () => PaintArt.CursorRing(128), "brush cursor"), Color.White);
        // The ring is drawn at the pointer, so if it took presses it would cover the controls
        // under it.
        cursorImg.BlocksPointer = false;
        cursorImg.Node.SetActive(false);

        // This must come before the window component is added, or attaching it to an active panel
        // could wake it during the build.
        panel.SetActive(false); // the window wakes when it is first opened
        var window = panel.AddComponent(new PaintWindow
        {
            BtnBackText = backText, BtnBuyText = buyText, BtnQuitText = quitText, FinText = finText,
            coinIcon = buyCoin.RectTransform,
            canvasRT = root.GetComponent<UIRect>(),
            purchaseRT = buy.GetComponent<UIRect>(),
            quitRT = quit.GetComponent<UIRect>(),
            paintObject = stage,
            paintRot = rot,
            containerRT = containerRT,
            inkCanvas = canvas,
            mousePainter = painter,
            fishType = fishType,
            model = model,
            popup = popup,
            container = container,
            baseTextures = baseTextures,
            normalTextures = normalTextures,
            brushObjects = brushMarks,
            finButtons = finButtons,
            finImages = finImages,
            finPanel = finPanelRT,
            colorPickerRT = picker.Node.GetComponent<UIRect>(),
            brushButtons = brushRTs,
            resetRT = resetImg.RectTransform,
        });
        // The condition is a delegate, so it reads the window's current state when asked: the ring
        // hides while rotateFlag is set or the painting controls are inactive.
        panel.AddComponent(new BrushCursor
        {
            painter = painter, ring = cursorImg, canvas = root.GetComponent<Canvas>(),
            isHidden = () => window.rotateFlag || !window.container!.ActiveSelf,
        });
        for (int t = 1; t <= 4; t++) { int id = t; buttons["paintFin" + t].Clicked += () => window.OnClickSelectFin(id); }
        for (int i = 0; i < 3; i++) { int id = i; buttons["paintBrush" + i].Clicked += () => window.OnClickBrush(id); }
        buttons["paintReset"].Clicked += window.OnClickReset;
        back.Clicked += window.OnClickBack;
        buy.Clicked += window.OnClickPurchase;
        quit.Clicked += window.OnClickQuit;
        return panel;
    }

}
