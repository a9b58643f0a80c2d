/*
 * Lets a new player pick a free first fish from a page of catalogue entries. Enabling the popup
 * fades it in and builds the page through ShowFish, which reads the start position kept in
 * DataManager; a reload advances that position and builds again. A picked fish goes through a
 * Yes/No question in the shared PopupWindow, and only OK reaches KeepFish. KeepFish records the
 * fish, places it in the current tank, advances the tutorial status and destroys this popup's
 * node.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.ShopScreen;

/// <summary>
/// The new player's first-fish chooser: one page of nine fish types from the shop's catalogue
/// order and page position, a refresh button, and a free first fish into the shown tank.
/// </summary>
public class FishSelectPopup : Component
{
    /// <summary>
    /// Serves as both the page size and the reload step, so the next page begins right after the
    /// last entry shown.
    /// </summary>
    public const int SHOP_FISH_UNIT = 9;

    public Node? container;
    public UIRect? containerRT;
    public Node? content;
    public UIText? header;
    public CanvasGroup? cg;
    public Template? fishButtonTemplate;
    public UIButton? reloadBtn1;
    public UIText? BtnReload1Text;
    public readonly List<ShopFishButton> fishButtonList = new();
    private Action? _handler;

    protected override void Awake()
    {
        container ??= Node.Find("container");
        containerRT ??= container?.GetComponent<UIRect>();
        _handler = OnScreenRotation;
        UIManager.OnScreenRotation += _handler;
        if (reloadBtn1 is not null) reloadBtn1.Clicked += OnClickReload;
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep a reference to this popup and call it after
        // its node is gone.
        if (_handler is not null) UIManager.OnScreenRotation -= _handler;
    }

    protected override void OnEnable()
    {
        // Applies margins and orientation at once, without waiting for the next rotation event.
        OnScreenRotation();
        if (header is not null) header.Text = LanguageHelper.GetText(TextType.FirstFishHeader);
        if (BtnReload1Text is not null) BtnReload1Text.Text = LanguageHelper.GetText(TextType.ShopRefresh);
        if (cg is not null)
        {
            cg.Alpha = 0f;
            // The shrink to 0.3 waits for the fade to start after its 0.2 s delay, while alpha is
            // still 0, so the jump in size isn't seen. The panel reaches full size 0.2 s later,
            // before the 0.3 s fade ends.
            cg.TweenFade(1f, 0.3f).SetDelay(0.2f).SetEase(Ease.Linear).SetLink(this).OnStart(() =>
            {
                if (containerRT is null) return;
                containerRT.Scale = 0.3f;
                containerRT.Node.TweenScale(1f, 0.2f).SetEase(Ease.OutCubic).SetLink(this);
            });
        }
        ShowFish();
    }

    /// <summary>
    /// Insets of the panel: the bottom and top safe margins. On a landscape screen the page of
    /// nine and the header are drawn smaller and higher so that all of it fits the short side.
    /// </summary>
    public void OnScreenRotation()
    {
        if (containerRT is null) return;
        containerRT.OffsetMin = new System.Numerics.Vector2(containerRT.OffsetMin.X, UIManager.bottomMargin);
        containerRT.OffsetMax = new System.Numerics.Vector2(containerRT.OffsetMax.X, -UIManager.topMargin);
        bool portrait = UIManager.isPortrait;
        if (content?.GetComponent<UIRect>() is { } cr)
        {
            cr.Scale = portrait ? 1f : 0.74f;
            cr.AnchoredPosition = new System.Numerics.Vector2(0, portrait ? -60f : -40f);
        }
        if (header is not null) header.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, portrait ? -150f : -62f);
    }

    /// <summary>The catalogue position of entry <paramref name="order"/> of the page starting at <paramref name="start"/>.</summary>
    public static int CatalogueIndex(int start, int order, int count)
    {
        // Wraps past the end by subtracting count once, so start + order must stay below twice
        // count. With count 40 and start 36, order 3 gives 39 and order 4 gives 40 - 40 = 0.
        int k = start + order;
        return count > 0 && k >= count ? k - count : k;
    }

    public void ShowFish()
    {
        foreach (var b in fishButtonList) Scene?.Destroy(b.Node);
        fishButtonList.Clear();
        int count = FishMaterials.count;
        if (fishButtonTemplate is not null && content is not null && count > 0)
        {
            int start = DataManager.fishListStartIndex;
            for (int order = 0; order < SHOP_FISH_UNIT; order++)
            {
                var node = fishButtonTemplate.Instantiate(content);
                // ChildCount already includes the new node, so this puts it second to last and the
                // final child of content stays last. With six children the button takes index 4;
                // Math.Max covers content that was empty.
                node.SiblingIndex = Math.Max(0, content.ChildCount - 2);
                var button = node.GetComponent<ShopFishButton>()!;
                button.chooser = this;
                fishButtonList.Add(button);
                int k = CatalogueIndex(start, order, count);
                // The catalogue position is only a place in randomIdList; the value found there is
                // the fish id the button receives.
                button.Init(FishMaterials.randomIdList[k], order, true);
            }
        }
        if (reloadBtn1 is not null)
        {
            // The reload button rests for 1.8 s after each build, even when the catalogue is empty
            // and no fish buttons were made.
            reloadBtn1.Interactable = false;
            if (reloadBtn1.GetComponent<CanvasGroup>() is { } g) g.Alpha = 0.25f;
            // Drops a pending timer first; otherwise one left from an earlier build would enable
            // the button before this build's 1.8 s are over.
            CancelInvoke("EnableReload");
            Invoke("EnableReload", () =>
            {
                reloadBtn1.Interactable = true;
                if (reloadBtn1.GetComponent<CanvasGroup>() is { } g2) g2.Alpha = 1f;
            }, 1.8f);
        }
    }

    public void OnClickReload()
    {
        AnalyticsManager.instance?.Log("ClickReloadFishSelect");
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
        // Steps one page on and wraps like CatalogueIndex: with 40 entries, start 36 becomes 45 -
        // 40 = 5.
        int next = DataManager.fishListStartIndex + SHOP_FISH_UNIT;
        if (next >= FishMaterials.count) next -= FishMaterials.count;
        // Must be stored before ShowFish, which reads the start position from DataManager.
        DataManager.fishListStartIndex = next;
        ShowFish();
    }

    public void OnClickFish(int fish_id, Texture? thumbSprite)
    {
        FirstFishConfirmPopup(fish_id, null, thumbSprite, 0f);
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
    }

    public void FirstFishConfirmPopup(int fish_id, Action? callback, Texture? thumbSprite, float posY)
    {
        var popup = PopupWindow.instance;
        if (popup is null) return;
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnYes), LanguageHelper.GetText(TextType.BtnNo), "");
        // Any close type other than OK does nothing here, so the chooser stays open for another
        // pick.
        popup.Show(0f, null, ct => { if (ct == CLOSE_TYPE.OK) KeepFish(fish_id); }, true, false, PopupWindow.StandardHeight);
        popup.SetText(LanguageHelper.GetText(TextType.FirstFishConfirm));
        popup.SetThumbnail(thumbSprite, 0f, posY, 280f, 280f);
    }

    private void KeepFish(int fish_id)
    {
        // The id indexes materials directly. An id out of range is logged and leaves the chooser
        // open with no fish added and the tutorial status unchanged.
        if (fish_id < 0 || fish_id >= FishMaterials.materials.Count) { Log.Warning("no fish type " + fish_id); return; }
        string typeId = FishMaterials.materials[fish_id].Name;
        int tank = DataManager.current_tank_id;
        // The record comes first because CreateFish builds the tank's fish from it. Without a
        // TankManager the fish is still recorded, only not placed.
        var fd = DataManager.AddPlayerFish(typeId, TimeServer.currentDate, 1f, tank);
        var tm = TankManager.instance;
        tm?.CreateFish(fd);
        tm?.UpdateClothCollider(tank);
        FishData.CheckGrowUp(false);
        DataManager.tutorial_status = TUTORIL_STATUS.P1_CLEAN_UP;
        UIManager.instance?.ShowMessage(LanguageHelper.GetText(TextType.ShopPurchasedFish), 0.3f, PopupWindow.StandardHeight,
            _ => UIManager.instance?.OnClockModeChanged());
        AnalyticsManager.instance?.Log("FirstFish", "message", fish_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Scene?.Destroy(Node);
    }
}
