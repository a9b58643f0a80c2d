/*
 * Drives the shop panel from activation to click: Awake wires the buttons, OnEnable resets labels
 * and timers, builds the first page if none exists and starts the pop-in, and OnDisable stops the
 * reward timer. Coins, catalogue position and offer counts are read from DataManager, so this
 * class holds only view state such as the shown gold and the reload lock. While open, Update moves
 * the displayed gold toward the real amount, and a repeating timer polls whether an ad is ready.
 * Tank and decoration clicks only open a confirmation popup, passing the price refresh method as a
 * callback.
 */
using System.Globalization;
using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.PlatformServices;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Game.MainScreen;

/// <summary>
/// The shop screen: the player's coins, the rewarded-ad button, one page of nine fish types from
/// the shuffled catalogue with two refresh buttons, the next decoration, one more tank, the paint
/// button and Back. Opening and closing are the panel becoming active and inactive; the page and
/// the offers live in the save store, so they survive closing and restarts.
/// </summary>
public class Shop : Component
{
    /// <summary>
    /// Read by other code as well: UIManager.IsBusy uses it to hold back feeding and coin spawning
    /// while the shop is open.
    /// </summary>
    public static bool isActive;

    /// <summary>The reward button's coin picture while the button is disabled.</summary>
    public static readonly Color inactiveColor = new(1f, 1f, 1f, 0.15f);

    public const float ReloadLockSeconds = 1.8f;
    public const float RewardRefreshSeconds = 1.5f;
    /// <summary>
    /// Timer names are the keys for CancelInvoke, so scheduling and cancelling must use the same
    /// constant.
    /// </summary>
    private const string EnableReloadTimer = "EnableReload";
    private const string RewardTimer = nameof(UpdateRewardButton);

    /// <summary>
    /// The flag is static and outlives any one Shop, so a reset callback clears it.
    /// </summary>
    static Shop() => GameStatics.OnReset(static () => isActive = false);

    /// <summary>
    /// The flag is set before the panel is switched, so code that runs during activation already
    /// sees the shop as open; OnEnable and OnDisable set it again for panels switched by other
    /// means.
    /// </summary>
    public static void Open(Node? panel) { isActive = true; ScreenPanel.Set(panel, true); }

    public static void Close(Node? panel) { isActive = false; ScreenPanel.Set(panel, false); }

    // ------------------------------------------------------------ scene references

    public CanvasGroup? cg;
    public Node? container;
    public UIRect? containerRT;
    public Node? content;
    public UIScrollList? list;
    public UIText? userGoldText;
    public UIRect? userGoldIcon;
    /// <summary>
    /// Format string for the gold label, fetched from the current language; UpdateUserGold fills in
    /// the number.
    /// </summary>
    public string userGoldStr = "";
    public UIButton? rewardBtn;
    public UIText? rewardBtnText;
    public UIImage? rewardCoinIcon;
    public UIRect? rewardTextCoinIcon;
    public UIButton? reloadBtn1, reloadBtn2;
    public UIText? BtnReload1Text, BtnReload2Text;
    public UIText? BtnBackText, BtnPaintText;
    public UIButton? decoBtn;
    public UIText? decoBtnText, decoBtnPriceText;
    public UIImage? decoImage;
    /// <summary>
    /// Indexed by decoration number, and the offer shows entry DecoMax + 1.
    /// </summary>
    public Texture?[] decoSprites = Array.Empty<Texture?>();
    public UIButton? tankBtn;
    public UIText? tankBtnText, tankBtnPriceText;
    public Template? fishButtonTemplate;
    /// <summary>
    /// Buttons of the current page in display order; an empty list is what makes OnEnable build a
    /// page.
    /// </summary>
    public readonly List<ShopFishButton> fishButtonList = new();

    /// <summary>Whether a rewarded ad can be played now: loaded within today's limit, and none on screen.</summary>
    public Func<bool> RewardReady = static () => AdControl.IsRewardLoaded(true) && !AdControl.rewardShowing;

    /// <summary>
    /// Kept so that OnDestroy removes exactly the delegate that Awake added.
    /// </summary>
    private Action? _rotationHandler;
    /// <summary>
    /// Last number written to the gold label; long.MinValue matches no real amount and so forces
    /// the next UpdateUserGold to rebuild the label and place its coin.
    /// </summary>
    private long _shownGold = long.MinValue;
    private string _shownGoldFormat = "";
    private Routine? _rewardCoin;
    private bool _reloadLocked;

    /// <summary>True while the refresh buttons wait after a page was built.</summary>
    public bool ReloadLocked => _reloadLocked;

    protected override void Awake()
    {
        // References already assigned are kept; only missing ones are looked up by name.
        container ??= Node.Find("container");
        containerRT ??= container?.GetComponent<UIRect>();
        _rotationHandler = OnScreenRotation;
        UIManager.OnScreenRotation += _rotationHandler;
        if (reloadBtn1 is not null) reloadBtn1.Clicked += OnClickReload;
        if (reloadBtn2 is not null) reloadBtn2.Clicked += OnClickReload;
        if (rewardBtn is not null) rewardBtn.Clicked += OnClickReward;
        if (decoBtn is not null) decoBtn.Clicked += OnClickAddDeco;
        if (tankBtn is not null) tankBtn.Clicked += OnClickAddTank;
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep this component reachable and go on calling
        // it after destruction.
        if (_rotationHandler is not null) UIManager.OnScreenRotation -= _rotationHandler;
    }

    // ------------------------------------------------------------ opening and closing

    protected override void OnEnable()
    {
        isActive = true;
        OnScreenRotation();
        if (cg is not null)
        {
            cg.Alpha = 0f;
            cg.TweenFade(1f, 0.2f).SetEase(Ease.Linear).SetLink(this);
        }
        // Hidden until PopIn shows it again at its small starting scale.
        container?.SetActive(false);
        userGoldStr = LanguageHelper.GetText(TextType.StatusUserGold);
        _shownGold = long.MinValue;
        // Cancelling first keeps a single repeating timer; the zero delay makes the first check
        // due without waiting a full interval.
        CancelInvoke(RewardTimer);
        InvokeRepeating(RewardTimer, UpdateRewardButton, 0f, RewardRefreshSeconds);
        UpdateUserGold();
        UpdateButtonText();
        // The page is built on the first opening; later openings show the same page.
        if (fishButtonList.Count == 0) ShowFish();
        PopIn();
    }

    protected override void OnDisable()
    {
        isActive = false;
        CancelInvoke(RewardTimer);
    }

    /// <summary>
    /// Grows the container from 0.3 to full scale in 0.2 seconds with the list hidden, then shows
    /// the list scrolled to its start. Any running tween on the container is killed first, so that
    /// two cannot fight over the scale. The labels are refreshed again at the end, when the coins
    /// can be placed at full scale.
    /// </summary>
    private void PopIn()
    {
        if (container is null || containerRT is null) return;
        container.SetActive(true);
        list?.Node.SetActive(false);
        Tween.Kill(container);
        containerRT.Scale = 0.3f;
        container.TweenScale(1f, 0.2f).SetEase(Ease.OutCubic).SetLink(this)
            .OnUpdate(() => { if (list is not null) list.ContentPosition = 0f; })
            .OnComplete(() =>
            {
                list?.Node.SetActive(true);
                if (list is not null) list.ContentPosition = 0f;
                UpdateButtonText();
            });
    }

    /// <summary>The panel keeps clear of the top and bottom margins of the screen.</summary>
    public void OnScreenRotation()
    {
        if (containerRT is not null)
        {
            // Only the vertical offsets change. The top offset is negative because it is measured
            // from the upper anchor, so a top margin of 60 gives -60.
            containerRT.OffsetMin = new Vector2(containerRT.OffsetMin.X, UIManager.bottomMargin);
            containerRT.OffsetMax = new Vector2(containerRT.OffsetMax.X, -UIManager.topMargin);
        }
        _shownGold = long.MinValue; // the coin picture follows the new layout
    }

    // ------------------------------------------------------------ per frame

    protected override void Update()
    {
        if (!isActive) return;
        // The count stands still while an ad or popup is up, so the change plays out afterwards in
        // view of the player.
        if (!AdControl.rewardShowing && !PopupWindow.isActive)
        {
            int gold = DataManager.UserGold;
            // Snaps once less than one coin remains: with 500 coins a view of 499.4 becomes 500.
            // Otherwise it moves by one step per frame.
            if (Math.Abs(DataManager.UserGoldView - gold) < 1) DataManager.UserGoldView = gold;
            else DataManager.UserGoldView += DataManager.UserGoldViewStep;
        }
        UpdateUserGold();
    }

    /// <summary>The coin count with thousands separators; the label is rebuilt only when the shown number changes.</summary>
    private void UpdateUserGold()
    {
        if (userGoldText is null) return;
        long shown = (long)Math.Round(DataManager.UserGoldView, MidpointRounding.ToEven);
        // The format is compared by reference, which is cheap each frame; a new string instance
        // with equal text costs just one extra rebuild.
        if (shown == _shownGold && ReferenceEquals(userGoldStr, _shownGoldFormat)) return;
        _shownGold = shown;
        _shownGoldFormat = userGoldStr;
        userGoldText.Text = LanguageHelper.Format(userGoldStr, shown);
        PopupWindow.PlaceCoin(userGoldText, userGoldIcon);
    }

    // ------------------------------------------------------------ labels and offers

    public void UpdateButtonText()
    {
        SetText(BtnBackText, LanguageHelper.GetText(TextType.BtnBack));
        SetText(BtnReload1Text, LanguageHelper.GetText(TextType.ShopRefresh));
        SetText(BtnReload2Text, LanguageHelper.GetText(TextType.ShopRefresh));
        SetText(BtnPaintText, LanguageHelper.GetText(TextType.Paint));
        userGoldStr = LanguageHelper.GetText(TextType.StatusUserGold);
        _shownGold = long.MinValue; // the label and its coin are laid out again
        UpdateUserGold();
        UpdateDecoPrice();
        UpdateTankPrice();
        UpdateRewardButton();
    }

    /// <summary>
    /// Offers the tank after those owned, so with 2 tanks the label names number 3; the button
    /// disappears once TANK_NUM is reached.
    /// </summary>
    public void UpdateTankPrice()
    {
        int tanks = DataManager.tank_list.Count;
        SetText(tankBtnText, LanguageHelper.GetText(TextType.ShopOneMoreTank, tanks + 1));
        SetText(tankBtnPriceText, LanguageHelper.GetText(TextType.CoinIcon) + DataManager.GetTankPrice().ToString(CultureInfo.InvariantCulture));
        PlacePriceCoin(tankBtnPriceText);
        tankBtn?.Node.SetActive(tanks < DataManager.TANK_NUM);
    }

    public void UpdateDecoPrice()
    {
        int max = DataManager.DecoMax;
        // At the last decoration there is no next name or price to ask for, so the labels are left
        // alone and the button is hidden below.
        if (max < DataManager.DECO_NUM)
        {
            SetText(decoBtnText, LanguageHelper.GetDecoName(max + 1));
            SetText(decoBtnPriceText, LanguageHelper.GetText(TextType.CoinIcon) + DataManager.GetDecoPrice().ToString(CultureInfo.InvariantCulture));
            PlacePriceCoin(decoBtnPriceText);
        }
        decoBtn?.Node.SetActive(max < DataManager.DECO_NUM);
        // The bound is Length - 1 because entry max + 1 is read: with 5 sprites, max 3 reads the
        // last one and max 4 keeps the current picture.
        if (decoImage is not null && max < decoSprites.Length - 1) decoImage.SetTexture(decoSprites[max + 1]);
    }

    private static void PlacePriceCoin(UIText? label)
    {
        // A price label without a "coin" child is simply left without a placed icon.
        if (label?.Node.Find("coin")?.GetComponent<UIRect>() is { } icon) PopupWindow.PlaceCoin(label, icon);
    }

    private static void SetText(UIText? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }

    // ------------------------------------------------------------ reward button

    public void UpdateRewardButton()
    {
        bool ready = RewardReady();
        if (rewardBtn is not null) rewardBtn.Interactable = ready;
        if (rewardCoinIcon is not null) rewardCoinIcon.Color = ready ? Color.White : inactiveColor;
        if (rewardBtnText is null) return;
        // When no ad is ready, a used-up daily limit takes precedence over the message that one is
        // being prepared.
        string text = ready ? LanguageHelper.GetText(TextType.ButtonWatchAdShopItem)
            : DataManager.reward_watch_count >= DataManager.RewardMaxCount ? LanguageHelper.GetText(TextType.ButtonAdTomorrow)
            : LanguageHelper.GetText(TextType.ButtonAdPreparing);
        rewardBtnText.Alpha = ready ? 1f : 0.5f;
        // Unchanged text ends here, so the regular polling does not restart the coin routine each
        // time.
        if (rewardBtnText.Text == text) return;
        rewardBtnText.Text = text;
        // The coin over the label's marker follows once the label holds the new text.
        StopRoutine(_rewardCoin);
        _rewardCoin = StartRoutine(PlaceRewardCoin());
    }

    private System.Collections.IEnumerator PlaceRewardCoin()
    {
        // Waits one frame so the coin is placed against the label's updated text.
        yield return null;
        if (rewardBtnText is not null) PopupWindow.PlaceCoin(rewardBtnText, rewardTextCoinIcon);
    }

    public void OnClickReward()
    {
        // Readiness is polled only every 1.5 seconds, so an enabled button may be out of date and
        // is checked again.
        if (!RewardReady()) return;
        // Ends any count still in progress, so that a reward counts up from the true total.
        DataManager.UserGoldView = DataManager.UserGold;
        AdControl.ShowReward(true);
        UpdateRewardButton();
        AnalyticsManager.instance?.Log("ClickRewardAdShop", "watch_count", DataManager.reward_watch_count.ToString(CultureInfo.InvariantCulture));
        Click();
    }

    // ------------------------------------------------------------ offers

    public void OnClickAddTank()
    {
        // Checked again here because the button's visibility changes only when UpdateTankPrice
        // runs.
        if (DataManager.tank_list.Count >= DataManager.TANK_NUM) return;
        // The popup reuses the picture on the button; if any node on the path is missing, it gets
        // null.
        var picture = container?.FindDeep("ButtonTank")?.Find("Image")?.GetComponent<UIImage>()?.Texture;
        UIManager.instance?.ShowTankConfirmPopup(UpdateTankPrice, picture);
        Click();
    }

    public void OnClickAddDeco()
    {
        var picture = container?.FindDeep("ButtonDeco")?.Find("mask/Image")?.GetComponent<UIImage>()?.Texture;
        UIManager.instance?.ShowDecoConfirmPopup(UpdateDecoPrice, picture);
        Click();
    }

    private static void Click()
    {
        UIManager.instance?.SetMouseDownTime();
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
    }

    // ------------------------------------------------------------ the page of nine

    /// <summary>Builds the page of nine from the stored catalogue position, wrapping at the catalogue's end.</summary>
    public void ShowFish()
    {
        // The old buttons' nodes are destroyed before the list is cleared, since the list is how
        // they are found.
        foreach (var b in fishButtonList) Scene?.Destroy(b.Node);
        fishButtonList.Clear();
        int count = FishMaterials.count;
        if (fishButtonTemplate is not null && content is not null && count > 0)
        {
            int start = DataManager.fishListStartIndex;
            for (int order = 0; order < DataManager.SHOP_FISH_UNIT; order++)
            {
                var node = fishButtonTemplate.Instantiate(content);
                // Places each new button just before the last child, so an element that closes the
                // list stays at its end while the buttons keep their order.
                node.SiblingIndex = Math.Max(0, content.ChildCount - 2);
                var button = node.GetComponent<ShopFishButton>()!;
                fishButtonList.Add(button);
                int k = FishSelectPopup.CatalogueIndex(start, order, count);
                button.Init(FishMaterials.randomIdList[k], order, false);
            }
        }
        // Locking happens on every build, including the first opening, and not only after a
        // refresh click.
        _reloadLocked = true;
        LockReload(reloadBtn1);
        LockReload(reloadBtn2);
        // Drops a pending unlock, so the full wait counts from the newest page: pages built at 0
        // and 1 second unlock at 2.8, not 1.8.
        CancelInvoke(EnableReloadTimer);
        Invoke(EnableReloadTimer, () => { _reloadLocked = false; UnlockReload(reloadBtn1); UnlockReload(reloadBtn2); }, ReloadLockSeconds);
    }

    private static void LockReload(UIButton? b)
    {
        if (b is null) return;
        b.Interactable = false;
        if (b.GetComponent<CanvasGroup>() is { } g) g.Alpha = 0.25f;
    }

    private static void UnlockReload(UIButton? b)
    {
        if (b is null) return;
        b.Interactable = true;
        if (b.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
    }

    /// <summary>Turns to the next page of nine and keeps its position.</summary>
    public void OnClickReload()
    {
        // Guards the handler itself, in addition to the disabled buttons.
        if (_reloadLocked) return;
        AnalyticsManager.instance?.Log("ClickReloadShop");
        Click();
        int next = DataManager.fishListStartIndex + DataManager.SHOP_FISH_UNIT;
        // Wraps past the end: with 100 types and a start of 95, 104 becomes 4.
        if (next >= FishMaterials.count) next -= FishMaterials.count;
        // Must be stored before ShowFish, which reads the start from DataManager.
        DataManager.fishListStartIndex = next;
        ShowFish();
    }
}
