/*
 * Runs a painting session from the fin choice to a purchase, a save or a plain exit. OnEnable
 * swaps the tanks for the paint scene, loads the unfinished painting if its file exists and shows
 * the fin popup; SelectFin then dresses the model, rebuilds its paint volume and shows the
 * painting controls. Update turns the model while rotateFlag is set, and the same flag blocks the
 * brush. Buying passes from OnClickPurchase through the Purchase routine to the Purchased
 * callback. The last two share thumbMat and thumbSprite and each work out CustomId, so the fin
 * type and fish counter must stay the same between them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Rimbo.Engine.Painting;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.Paint;

/// <summary>
/// The paint screen: a fish model on a turntable, the fin choice, the colour picker and three
/// brushes, turning the model by dragging the turntable, buying the painting as a new fish for
/// the price of a shop fish, or saving the unfinished painting and going back to the shop.
/// While it is open the tanks are hidden and the main screen's care loop holds back.
/// </summary>
public class PaintWindow : Component
{
    public const string SaveError = "Error\n\n Couldn't save paint data.";
    public const string TurntableVolume = "rotCylinder";
    public const float SwingSeconds = 0.66f;
    public const float SwingDistance = 40f;
    public static readonly Vector3 PainterPosition = new(3.9f, 1f, 0f), PlakatPainterPosition = new(3.4f, 1f, 0f);
    /// <summary>How long a purchase waits for a queued thumbnail before showing the confirmation anyway.</summary>
    public const float ThumbnailWaitLimit = 2f;

    public static PaintWindow? instance;
    public static bool _isActive;
    public static bool isActive { get => _isActive; set => _isActive = value; }

    public UIText? BtnBackText, BtnBuyText, BtnQuitText, FinText;
    public UIRect? coinIcon;
    public UIRect? canvasRT;
    public UIRect? purchaseRT, quitRT;
    public Node? paintObject;
    public Node? paintRot;
    public UIRect? containerRT;
    public PaintCanvas? inkCanvas;
    public MousePainter? mousePainter;
    public FishType? fishType;
    public PaintModel? model;
    public Node? popup;
    public Node? container;
    /// <summary>
    /// Both texture lists are indexed by finType - 1; a missing entry reaches the canvas as null
    /// through At.
    /// </summary>
    public List<Texture?> baseTextures = new();
    public List<Texture?> normalTextures = new();
    public List<Node?> brushObjects = new();
    /// <summary>
    /// Runs from 1 to 4, kept there by SelectFin; 4 selects the plakat settings. It is also part of
    /// the bought fish's id.
    /// </summary>
    public int finType = 1;
    public Vector2 rotationSpeed = new(0.1f, 0.2f);
    public Vector2 lastMousePosition;
    public bool rotateFlag;
    /// <summary>
    /// Made in Purchase and released in Purchased, as is thumbSprite, so both live as long as the
    /// confirmation is open.
    /// </summary>
    public Material? thumbMat;
    public Texture? thumbSprite;

    // The layout of the fin popup and the painting controls (scene parts).
    public UIRect? finPanel;
    /// <summary>
    /// Entry i of the button and image lists stands for fin type i + 1.
    /// </summary>
    public List<UIRect?> finButtons = new();
    public List<UIImage?> finImages = new();
    public UIRect? colorPickerRT;
    public List<UIRect?> brushButtons = new();
    public UIRect? resetRT;

    /// <summary>
    /// Kept so that a newer label text can stop a coin placement still waiting for its frame.
    /// </summary>
    private Routine? _coinRoutine;

    /// <summary>The brushes: size factor and opacity of each dab (fine, medium, broad).</summary>
    public static readonly (float Scale, float Alpha)[] Brushes = { (0.45f, 0.37f), (1f, 0.28f), (1.5f, 0.25f) };

    static PaintWindow() => GameStatics.OnReset(static () => { _isActive = false; instance = null; });

    public static void Open(Node? panel) { isActive = true; ScreenPanel.Set(panel, true); }

    public static void Close(Node? panel) { isActive = false; ScreenPanel.Set(panel, false); }

    /// <summary>The unfinished painting's file.</summary>
    public static string UnfinishedPath => PaintCanvasOperations.TexturePath(PaintCanvasOperations.UnfinishedId)!;

    /// <summary>
    /// The painter calls this lambda whenever it asks, so it sees the current rotateFlag and popup
    /// state, not those at start-up. A missing popup does not block painting.
    /// </summary>
    protected override void Awake()
    {
        instance = this;
        UIManager.OnScreenRotation += OnScreenRotation;
        if (mousePainter is not null) mousePainter.isPaintingBlocked = () => rotateFlag || popup is { ActiveSelf: true };
    }

    protected override void OnDestroy()
    {
        // The event is static, so without this it would keep the destroyed window reachable and go
        // on calling it.
        UIManager.OnScreenRotation -= OnScreenRotation;
        // The reference is cleared only if it still points here, so a newer window that has taken
        // over the field keeps it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable()
    {
        isActive = true;
        paintObject?.SetActive(true);
        UpdateBrush(1);
        OnScreenRotation();
        OnLanguageChanged();
        TankManager.instance?.HideAllTank();
        // The care prompt belongs to the aquarium; it must not float over the painting.
        if (UIManager.instance?.promptText is { } prompt) prompt.Enabled = false;
        // The painting is loaded before any fin is chosen; SelectFin later puts the canvas texture
        // on the model for whichever fin type is picked.
        if (inkCanvas is not null && File.Exists(UnfinishedPath)) inkCanvas.Load(UnfinishedPath);
        ShowFinSelectPopup();
    }

    protected override void OnDisable()
    {
        isActive = false;
        // Update does not run while the window is disabled and would miss the pointer's release,
        // so a drag in progress ends here.
        rotateFlag = false;
        paintObject?.SetActive(false);
        if (UIManager.instance?.promptText is { } prompt) prompt.Enabled = true;
        TankManager.instance?.UpdateActiveTank();
    }

    /// <summary>
    /// The popup and the painting container are shown in turn, and OnBackKey reads which one is
    /// active to choose between Back and Save and Exit. Images that already have a picture are
    /// skipped, so reopening the popup requests no second texture for them.
    /// </summary>
    public void ShowFinSelectPopup()
    {
        paintRot?.SetActive(false);
        popup?.SetActive(true);
        container?.SetActive(false);
        // Each fin button shows the plain fish of its fin type.
        for (int i = 0; i < finImages.Count; i++)
            if (finImages[i] is { Texture: null } img) img.SetTexture(ThumbnailCreator.GetTexture("f" + (i + 1).ToString(CultureInfo.InvariantCulture) + "_011", i));
    }

    /// <summary>The reset button: the painting starts again.</summary>
    public void OnClickReset()
    {
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
        mousePainter?.ResetPaint();
    }

    /// <summary>Insets the controls by the safe area and places Buy and Save and Exit (beside the model in landscape).</summary>
    public void OnScreenRotation()
    {
        if (containerRT is not null)
        {
            // With the anchors on the parent's corners, the offsets become margins. The right and
            // top ones are negative because they pull that corner inwards.
            containerRT.AnchorMin = Vector2.Zero;
            containerRT.AnchorMax = Vector2.One;
            containerRT.OffsetMin = new Vector2(UIManager.leftMargin, UIManager.bottomMargin);
            containerRT.OffsetMax = new Vector2(-UIManager.rightMargin, -UIManager.topMargin);
        }
        // Before the canvas is laid out the width counts as 0, so a landscape x worked out then is
        // just -280 minus the right margin. With a width of 1920 and a right margin of 40 it is
        // 960 - 280 - 40 = 640.
        float width = canvasRT is { IsLaidOut: true } ? canvasRT.Rect.Width : 0f;
        float x = UIManager.isPortrait ? 0f : width / 2f - 280f - UIManager.rightMargin;
        if (purchaseRT is not null) purchaseRT.AnchoredPosition = new Vector2(x, 220f);
        if (quitRT is not null) quitRT.AnchoredPosition = new Vector2(x, 50f);
        LayoutControls(UIManager.isPortrait);
    }

    /// <summary>
    /// Portrait: the fins two by two, the colour picker top left, the brushes and reset down the
    /// right edge. Landscape: the fins in one row, the picker at the left with the brushes and
    /// reset in a row under it (Buy and Save and Exit stand on the right).
    /// </summary>
    private void LayoutControls(bool portrait)
    {
        if (finPanel is not null) finPanel.SizeDelta = portrait ? new Vector2(960f, 1180f) : new Vector2(1640f, 820f);
        for (int i = 0; i < finButtons.Count; i++)
        {
            if (finButtons[i] is not { } b) continue;
            b.AnchorMin = b.AnchorMax = new Vector2(0.5f, 0.5f);
            // In portrait, index 2 goes to (-175, -200), the left of the second row. In landscape,
            // indexes 0 to 3 run from x = -555 to 555, so four buttons are centred on the panel.
            b.AnchoredPosition = portrait
                ? new Vector2(i % 2 == 0 ? -175f : 175f, i < 2 ? 150f : -200f)
                : new Vector2(-555f + 370f * i, -10f);
        }
        if (colorPickerRT is not null)
        {
            colorPickerRT.AnchorMin = colorPickerRT.AnchorMax = portrait ? new Vector2(0f, 1f) : new Vector2(0f, 0.5f);
            colorPickerRT.AnchoredPosition = portrait ? new Vector2(240f, -240f) : new Vector2(250f, 110f);
        }
        // Reset is added to a copy, leaving brushButtons unchanged, and takes the slot after the
        // last brush. With three brushes its index is 3: y = -595 in portrait, x = 580 in
        // landscape. A null entry still uses up its slot.
        var small = new List<UIRect?>(brushButtons) { resetRT };
        for (int i = 0; i < small.Count; i++)
        {
            if (small[i] is not { } b) continue;
            b.AnchorMin = b.AnchorMax = portrait ? new Vector2(1f, 1f) : new Vector2(0f, 0.5f);
            b.AnchoredPosition = portrait ? new Vector2(-100f, -100f - 165f * i) : new Vector2(85f + 165f * i, -215f);
        }
    }

    /// <summary>
    /// SelectFin calls this too, which refreshes the price in the Buy label. The new text can move
    /// the coin marker, so the coin is placed again each time.
    /// </summary>
    public void OnLanguageChanged()
    {
        if (FinText is not null) FinText.Text = LanguageHelper.GetText(TextType.PaintInstruction);
        if (BtnBackText is not null) BtnBackText.Text = LanguageHelper.GetText(TextType.BtnBack);
        if (BtnBuyText is not null) BtnBuyText.Text = LanguageHelper.GetText(TextType.PaintBuy, DataManager.GetFishPrice().ToString(CultureInfo.InvariantCulture));
        if (BtnQuitText is not null) BtnQuitText.Text = LanguageHelper.GetText(TextType.PaintQuit);
        if (BtnBuyText is null || coinIcon is null) return;
        StopRoutine(_coinRoutine);
        // The one-frame wait needs a running routine, so an inactive window places the coin at
        // once.
        if (Node.ActiveInHierarchy) _coinRoutine = StartRoutine(PlaceCoinIcon());
        else PopupWindow.PlaceCoin(BtnBuyText, coinIcon);
    }

    /// <summary>One frame later (the label laid out), the coin picture goes over the label's coin marker.</summary>
    private IEnumerator PlaceCoinIcon()
    {
        yield return null;
        if (BtnBuyText is not null) PopupWindow.PlaceCoin(BtnBuyText, coinIcon);
    }

    // ------------------------------------------------------------ fins and brushes

    public void OnClickSelectFin(int id)
    {
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
        SelectFin(id);
    }

    public void SelectFin(int id)
    {
        // Ids outside the range go to the nearest type: 0 becomes 1 and 9 becomes 4.
        finType = Math.Clamp(id, 1, 4);
        popup?.SetActive(false);
        container?.SetActive(true);
        if (paintRot is not null)
        {
            paintRot.SetActive(true);
            // Tweens left from an earlier choice are stopped before the pose is reset; otherwise
            // they would keep writing to it against the new swing.
            Tween.Kill(paintRot);
            paintRot.LocalRotation = Quaternion.Identity;
            paintRot.LocalPosition = new Vector3(0f, 0f, SwingDistance);
            paintRot.TweenLocalRotation(new Vector3(0f, 180f, 0f), SwingSeconds).SetEase(Ease.OutSine).SetLink(this);
            paintRot.TweenLocalMoveZ(0f, SwingSeconds).SetEase(Ease.OutSine).SetLink(this);
        }
        if (inkCanvas is not null)
        {
            // ShowFinType makes a new material and registers the body and fins with the canvas, so
            // it runs before the base and normal textures are set.
            model?.ShowFinType(finType, inkCanvas);
            inkCanvas.SetBaseTexture(At(baseTextures, finType - 1), At(normalTextures, finType - 1));
        }
        fishType?.SetPlakat(finType == 4);
        if (mousePainter is not null) mousePainter.Node.LocalPosition = finType == 4 ? PlakatPainterPosition : PainterPosition;
        // The bake copies the mesh as it stands, so it follows the fin type and plakat changes. It
        // also relies on ShowFinType having looked up the body and fins.
        model?.BakeVolume();
        OnLanguageChanged();
    }

    private static Texture? At(List<Texture?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    public void OnClickBrush(int id)
    {
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
        UpdateBrush(id);
    }

    public void UpdateBrush(int id)
    {
        // The clamp keeps the index valid for Brushes. The marker objects are switched even
        // without a painter, because SelectedBrush reads the choice back from them.
        id = Math.Clamp(id, 0, Brushes.Length - 1);
        for (int i = 0; i < brushObjects.Count; i++) brushObjects[i]?.SetActive(i == id);
        if (mousePainter is null) return;
        mousePainter._brushScale = Brushes[id].Scale;
        mousePainter._brushAlpha = Brushes[id].Alpha;
    }

    /// <summary>The brush chosen now (0 fine, 1 medium, 2 broad).</summary>
    public int SelectedBrush
    {
        get
        {
            // The choice has no field of its own: the first active marker gives it, and -1 means
            // that none is active.
            for (int i = 0; i < brushObjects.Count; i++) if (brushObjects[i] is { ActiveSelf: true }) return i;
            return -1;
        }
    }

    // ------------------------------------------------------------ the turntable

    protected override void Update()
    {
        var scene = Scene;
        if (scene is null) return;
        var input = scene.Input;
        var pos = input.PointerPosition;
        if (input.PointerDown)
        {
            // Stored on the press, so the first held frame measures its movement from there and
            // the model does not jump.
            lastMousePosition = pos;
            var cam = Camera.Main;
            // A drag starts only if no popup is open, the press did not begin on a control and the
            // ray's hit is the turntable volume. A hit on another node leaves the flag alone, so
            // painting is not blocked.
            if (cam is not null && !PopupWindow.isActive && !UIEventSystem.For(scene).PressBeganOnControl
                && scene.Physics.Raycast(cam.ScreenPointToRay(pos), out var hit) && hit.Node.Name == TurntableVolume)
                rotateFlag = true;
        }
        else if (input.PointerUp || !input.PointerHeld) rotateFlag = false;
        else if (rotateFlag && paintRot is not null)
        {
            // Only horizontal movement counts: 50 pixels to the left gives 50 * 0.2 = 10 about the
            // y axis. Storing the position afterwards makes each frame add just its own movement.
            paintRot.Rotate(new Vector3(0f, (lastMousePosition.X - pos.X) * rotationSpeed.Y, 0f));
            lastMousePosition = pos;
        }
    }

    // ------------------------------------------------------------ buying

    /// <summary>The id the painting gets when bought now: "c" + fin type + "_" + the counter.</summary>
    public string CustomId => "c" + finType.ToString(CultureInfo.InvariantCulture) + "_" + DataManager.custom_fish_id.ToString(CultureInfo.InvariantCulture);

    public void OnClickPurchase()
    {
        UIManager.instance?.SetMouseDownTime();
        DataManager.CulcAllTankDensity();
        int tank = DataManager.current_tank_id;
        // A tank id outside the list counts as holding no fish, so it passes the limit check. The
        // price is not checked here but in Purchased, after the confirmation.
        int inTank = tank >= 0 && tank < DataManager.tank_list.Count ? DataManager.tank_list[tank].fishCount : 0;
        if (inTank < TankData.MAX_FISH_IN_TANK) StartRoutine(Purchase());
        else UIManager.instance?.ShowMessage(LanguageHelper.GetText(TextType.ShopKeepLimit), 0f, PopupWindow.StandardHeight);
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
    }

    private IEnumerator Purchase()
    {
        string id = CustomId;
        var source = FishMaterials.Find("f" + finType.ToString(CultureInfo.InvariantCulture) + "_011");
        thumbMat = source is not null ? new Material(source) : new Material("Lit");
        thumbMat.SetTexture(Shaders.DetailAlbedoMap, inkCanvas?.GetCurrentPaintTexture());
        // Capture2 names the picture file after the material, so this must be the id that
        // GetTexture is asked for below.
        thumbMat.Name = id;
        var creator = ThumbnailCreator.instance;
        // Starts as true when there is no creator, since no callback would come and the loop below
        // would wait out its full limit. The callback also comes after a failed capture.
        bool captured = creator is null;
        if (creator is not null) creator.Capture2(thumbMat, _ => captured = true);
        yield return Wait.Frames(5);
        // Captures are queued: should others be ahead of this one, wait for it (within a limit).
        float until = Scene!.Clock.RealtimeSinceStartup + ThumbnailWaitLimit;
        while (!captured && Scene!.Clock.RealtimeSinceStartup < until) yield return null;
        // Asked for only after the wait, because GetTexture reads the thumbnail file if it exists
        // and otherwise renders from the painting's own file, which is not saved until Purchased.
        thumbSprite = ThumbnailCreator.GetTexture(id, 0);
        UIManager.instance?.ShowPurchaseConfirmPopup(DataManager.GetFishPrice(), Purchased, thumbSprite, 0f);
    }

    public void Purchased(CLOSE_TYPE closeType)
    {
        // Read once at the top because the counter goes up during a successful purchase, while the
        // log entry and the clean-up still need the old id.
        string id = CustomId;
        bool bought = false;
        if (closeType == CLOSE_TYPE.OK)
        {
            int price = DataManager.GetFishPrice();
            // Gold equal to the price is enough. The painting is saved before any gold is taken,
            // so a failed save costs the player nothing.
            if (DataManager.UserGold < price) UIManager.instance?.ShowNotEnoughGold();
            else if (inkCanvas is null || !inkCanvas.Save(id))
                UIManager.instance?.ShowMessage(SaveError, 0f, PopupWindow.StandardHeight);
            else
            {
                DataManager.UserGold -= price;
                int tank = DataManager.current_tank_id;
                var fd = DataManager.AddPlayerFish(id, TimeServer.currentDate, 1f, tank);
                TankManager.instance?.CreateFish(fd);
                TankManager.instance?.UpdateClothCollider(tank);
                FishData.CheckGrowUp(false);
                UIManager.instance?.OnClickPaintClose();
                // Moves on only after a completed purchase, so the next painting gets a new id:
                // after "c2_7", the same fin type gives "c2_8". A cancelled attempt uses the same
                // id again.
                DataManager.custom_fish_id += 1;
                mousePainter?.ResetPaint();
                if (mousePainter is null) inkCanvas.ResetPaint();
                // If this file stayed, the next OnEnable would load the old unfinished painting
                // into the canvas again.
                FileNames.DeleteIfPresent(UnfinishedPath);
                UIManager.instance?.ShowMessage(LanguageHelper.GetText(TextType.ShopPurchasedFish), 0.3f, PopupWindow.StandardHeight);
                AnalyticsManager.instance?.Log("BoughtFish", "message", id);
                bought = true;
            }
        }
        // A cancelled, unaffordable or failed purchase leaves no thumbnail.
        if (!bought) FileNames.DeleteIfPresent(ThumbnailCreator.ThumbnailPath(id));
        if (thumbMat is not null)
        {
            // A finished capture has already released the map and cleared the slot, so this
            // matters when no capture ran or it has not ended yet.
            thumbMat.GetTexture(Shaders.DetailAlbedoMap)?.Dispose();
            thumbMat = null;
        }
        if (thumbSprite is not null)
        {
            // The popup may still show this texture, so it is detached before being disposed. The
            // window owns the picture it got from GetTexture and must release it.
            if (PopupWindow.instance?.thumbnail is { } shown && ReferenceEquals(shown.Texture, thumbSprite)) shown.SetTexture(null);
            thumbSprite.Dispose();
            thumbSprite = null;
        }
    }

    // ------------------------------------------------------------ leaving

    public void OnClickQuit()
    {
        // A failed save keeps the window open, so the painting is still on the canvas and the
        // player can try again.
        if (inkCanvas is null || !inkCanvas.Save(PaintCanvasOperations.UnfinishedId))
        {
            UIManager.instance?.ShowMessage(SaveError, 0f, PopupWindow.StandardHeight);
            return;
        }
        UIManager.instance?.OnClickPaintClose();
        UIManager.instance?.OnClickShop(false);
    }

    /// <summary>
    /// Leaves without saving or deleting: an unfinished file from earlier stays and is loaded when
    /// the window next opens.
    /// </summary>
    public void OnClickBack()
    {
        UIManager.instance?.OnClickPaintClose();
        UIManager.instance?.OnClickShop(false);
    }

    /// <summary>The back key: Back in the fin choice, Save and Exit while painting.</summary>
    public virtual void OnBackKey()
    {
        // The popup is checked first, and with neither part active the key does nothing.
        if (popup is { ActiveSelf: true }) OnClickBack();
        else if (container is { ActiveSelf: true }) OnClickQuit();
    }
}
