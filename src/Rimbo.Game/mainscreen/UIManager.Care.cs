using System.Globalization;
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.Paint;
using Rimbo.Game.PlatformServices;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Game.MainScreen;

/// <summary>The daily care: touches, food, lucky coins, prompts and hands, bonuses, the growth report, the status values.</summary>
public partial class UIManager
{
    public const int CleanupBonus = 300, FeedBonus = 300, LuckyCoinBonus = 200;
    public const float DropDepth = 49f, CoinTouchDistance = 100f, TapLength = 1f;
    public const float CleanupPopupDelay = 2.7f, FeedPopupDelay = 1f, GrewUpPopupDelay = 0.3f;
    public const string CoinObjectName = "coinObj";

    public HandInstruction? handClean, handFeed;
    public UIText? status1, status2, status3, status4, status5;
    public Template? food, ripple, luckyCoin, coinBonus, coinSparkle;
    // food, the ripple (in the water, at the pellet), the lucky coin, the floating coin amount (canvas) and the sparkle
    public ParticleEmitter? cleanupParticle, cleanedParticle;

    public float prevTime;
    public float autoFeedInterval = 10f;
    public int autoFeedCount;
    public int fishLayerMask = 4096;
    public bool showCleanupPrompt, showFeedPrompt;
    public bool promptShowed;
    public string promptMessage = "";
    public float showGlowSizeFlag;
    private ValueTween<float>? _promptTween;

    /// <summary>Whether a rewarded ad is ready within today's limit (by default the ad layer's answer).</summary>
    public Func<bool> RewardReady = static () => AdControl.IsRewardLoaded(true);

    /// <summary>The popup, an open screen or a playing ad holds the care loop back.</summary>
    public static bool IsBusy => PopupWindow.isActive || Options.isActive || Shop.isActive || PaintWindow.isActive || AdControl.rewardShowing;

    // ------------------------------------------------------------ care quantities

    /// <summary>Cleanness from the days since the last cleaning: 100 just cleaned, 50 after 3.5 days, 0 after 7.</summary>
    public static int Cleanness(DateTime cleanupDate, DateTime now)
    {
        double d = (now - cleanupDate).TotalDays;
        double c = Math.Ceiling((1.0 - d / 7.0) * 100.0 - 1e-9);
        return (int)Math.Clamp(c, 0, 100);
    }

    /// <summary>The day count: whole calendar days since the first start, plus one, at least one.</summary>
    public static int DayCount(DateTime startTime, DateTime now) => Math.Max(1, WholeDays(startTime, now) + 1);

    /// <summary>Whole days between the date parts of two times.</summary>
    public static int WholeDays(DateTime from, DateTime to) => (int)(to.Date - from.Date).TotalDays;

    // ------------------------------------------------------------ touches

    /// <summary>The touch of this frame: menus and lucky coins on the way down, the hide timer and food on the way up.</summary>
    public void CheckFood()
    {
        var scene = Scene;
        if (scene is null) return;
        var input = scene.Input;
        float now = Now;
        var pos = input.PointerPosition;
        if (input.PointerDown)
        {
            mouseDownTime = now;
            if (!IsBusy && DataManager.tutorial_status != TUTORIL_STATUS.P0_INTRO_MESSAGE)
            {
                ShowMenu();
                ShowStatus();
            }
            if (mainCamera is not null
                && scene.Physics.Raycast(mainCamera.ScreenPointToRay(pos), out var hit, CoinTouchDistance, fishLayerMask)
                && hit.Node is { } coin && coin.Name.Contains(CoinObjectName, StringComparison.Ordinal))
                CollectCoin(coin);
        }
        if (input.PointerUp) RestartHideMenuTimer();
        if (input.PointerUp && !IsBusy && DataManager.tutorial_status >= TUTORIL_STATUS.P2_FEED && now < mouseDownTime + TapLength
            && !UIEventSystem.For(scene).PressBeganOnControl)
            FeedAt(pos);
    }

    /// <summary>Food at the middle of the screen, as a tap on the water there gives (the F key).</summary>
    public void FeedAtCentre()
    {
        if (IsBusy || DataManager.tutorial_status < TUTORIL_STATUS.P2_FEED) return;
        var (w, h) = ScreenSize();
        FeedAt(new Vector2(w / 2f, h / 2f));
    }

    private void FeedAt(Vector2 pos)
    {
        try
        {
            var dropped = DropAtScreenPoint(food, pos);
            if (dropped is not null)
            {
                // The ripple is drawn in the water where the pellet lands.
                if (ripple is not null && dropped.Parent is { } tank) ripple.Instantiate(tank, dropped.Position, Quaternion.Identity);
                SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("ERROR:UIManager.Update ScreenToWorldPoint");
        }
    }

    private void CollectCoin(Node coin)
    {
        DataManager.UserGold += LuckyCoinBonus;
        var tank = ShownTankObject();
        if (coinSparkle is not null && tank is not null) coinSparkle.Instantiate(tank, coin.Position, Quaternion.Identity);
        if (mainCamera is not null)
        {
            var sp = mainCamera.WorldToScreenPoint(coin.Position);
            SpawnOnCanvas(coinBonus, new Vector2(sp.X, sp.Y));
        }
        SoundManager.Play(SoundType.COIN, false, 1f, false, 0f);
        Scene!.Destroy(coin);
        int before = DataManager.reward_watch_count;
        AnalyticsManager.instance?.Log("GotLuckyCoin", "count", before);
        DataManager.reward_watch_count = before + 1;
        WaitAndSpawnCoin(0);
    }

    private Node? ShownTankObject()
    {
        var tm = tankManager ?? TankManager.instance;
        int id = DataManager.current_tank_id;
        return tm is not null && id >= 0 && id < tm.tankObjectList.Count ? tm.tankObjectList[id] : null;
    }

    /// <summary>Creates <paramref name="template"/> where a screen point lands 49 units in front of the camera, in the shown tank.</summary>
    public Node? DropAtScreenPoint(Template? template, Vector2 screen)
    {
        var tank = ShownTankObject();
        if (template is null || mainCamera is null || tank is null) return null;
        var f = mainCamera.Node.Forward;
        var world = mainCamera.ScreenToWorldPoint(new Vector3(screen.X + DropDepth * f.X, screen.Y + DropDepth * f.Y, DropDepth * f.Z));
        return template.Instantiate(tank, world, Quaternion.Identity);
    }

    /// <summary>Puts a canvas effect (ripple, coin amount) at a screen point in pixels.</summary>
    private void SpawnOnCanvas(Template? template, Vector2 screenPixels)
    {
        if (template is null || canvasTF is null) return;
        var node = template.Instantiate(canvasTF);
        if (node.GetComponent<UIRect>() is { } r && canvas is not null)
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.AnchoredPosition = canvas.ScreenToCanvas(screenPixels);
        }
    }

    // ------------------------------------------------------------ automatic feeding

    private void AutoFeed()
    {
        if (DataManager.AutoFeed != 2) return;
        float now = Now;
        if (!(now > prevTime + autoFeedInterval) || IsBusy || DataManager.tutorial_status != TUTORIL_STATUS.P3_END) return;
        prevTime = now;
        DropAtScreenPoint(food, TopDropPoint(belowStatus: false));
        int c = autoFeedCount;
        autoFeedCount = c + 1;
        if (c == 3) { autoFeedInterval = 10f; autoFeedCount = 0; }
        if (c == 2) autoFeedInterval = 20f;
    }

    // ------------------------------------------------------------ lucky coins

    public virtual void WaitAndSpawnCoin(float interval_sec)
    {
        if (Scene is null) return;
        CancelInvoke(nameof(SpawnCoin));
        if (DataManager.reward_watch_count < DataManager.RewardMaxCount)
            Invoke(nameof(SpawnCoin), SpawnCoin, interval_sec <= 0 ? GetIntervalSec() : interval_sec);
    }

    /// <summary>2^n x 30 s, n = the coins and ads taken today.</summary>
    public float GetIntervalSec() => MathF.Pow(2f, DataManager.reward_watch_count) * 30f;

    public void SpawnCoin()
    {
        if (IsBusy || AdControl.rewardShowing || DataManager.tutorial_status != TUTORIL_STATUS.P3_END)
        {
            WaitAndSpawnCoin(10f);
            return;
        }
        DropAtScreenPoint(luckyCoin, TopDropPoint(belowStatus: true));
    }

    /// <summary>
    /// Where a lucky coin or an automatic pellet starts, in screen pixels: x uniform in
    /// [160, width - 320] pixels of the capped render size (short side 1080), taken to this
    /// window's pixels, so that a 540-wide window drops over [80, 380] as a phone does over
    /// [160, 760], not over [160, 220] behind the status panel. y is the top edge; a coin starts
    /// under the status panel's place instead, so that it is in sight and can be caught from its
    /// first frame.
    /// </summary>
    public Vector2 TopDropPoint(bool belowStatus)
    {
        const int CappedShortSide = 1080;
        var (w, h) = ScreenSize();
        float k = Math.Min(w, h) / (float)CappedShortSide;
        float lo = 160f * k, hi = Math.Max(lo, w - 320f * k);
        float x = Scene!.Random.Range(lo, hi);
        float y = h;
        if (belowStatus && statusRT is not null)
            y = h - (topMargin + statusRT.SizeDelta.Y) * screenScale * canvasScale;
        return new Vector2(x, y);
    }

    // ------------------------------------------------------------ prompts and hands

    public void ShowPrompt(int pstatus)
    {
        if (promptText is null) return;
        if (promptShowed || promptText.Node.ActiveSelf) return;
        promptStatus = pstatus;
        UpdatePromptMessage();
        promptShowed = true;
        promptText.Node.SetActive(true);
        _promptTween?.Kill();
        promptText.Color = new Color(140f / 255f, 1f, 1f, 0f);
        _promptTween = promptText.TweenFade(1f, 0.3f).SetDelay(0.5f).SetEase(Ease.Linear).SetLink(this);
        if (DataManager.tutorial_status <= TUTORIL_STATUS.P2_FEED)
        {
            if (pstatus == 2) handFeed?.Show(2);
            else if (pstatus == 1)
            {
                handClean?.Show(1);
                // The hand sits on the clean-up button: the menu must be there with it.
                if (HandPointsAtMenu && !IsBusy) ShowMenu();
            }
        }
    }

    public void HidePrompt()
    {
        if (!promptShowed) return;
        promptShowed = false;
        _promptTween?.Kill();
        if (promptText is not null)
            _promptTween = promptText.TweenFade(0f, 0.3f).SetEase(Ease.Linear).SetLink(this).OnComplete(() =>
            {
                promptText.Node.SetActive(false);
                promptStatus = 0;
            });
        handClean?.Hide();
        handFeed?.Hide();
    }

    public void UpdatePromptMessage()
    {
        promptMessage = promptStatus switch
        {
            1 => LanguageHelper.GetText(TextType.PromptCleaning),
            2 => LanguageHelper.GetText(TextType.PromptFeeding),
            _ => "",
        };
        if (promptText is not null) promptText.Text = promptMessage;
    }

    // ------------------------------------------------------------ status values

    private void UpdateShownCoinsAndGrowth()
    {
        int gold = DataManager.UserGold;
        if (Math.Abs(DataManager.UserGoldView - gold) < 1) DataManager.UserGoldView = gold;
        else DataManager.UserGoldView += DataManager.UserGoldViewStep;
        if (showGlowSizeFlag > 0)
        {
            ShowGrewUp(showGlowSizeFlag);
            showGlowSizeFlag = 0;
        }
    }

    // The values last shown: a label's text is rebuilt only when its value changed.
    private long _shownGold = long.MinValue;
    private int _shownDay = -1, _shownClean = -1, _shownSatiety = -1, _shownMin = -1, _shownMax = -1;

    private void UpdateStatusAndPrompts()
    {
        var now = TimeServer.currentDate;
        int cleanness = Cleanness(DataManager.cleanup_date, now);
        int satiety = DataManager.satiety_rate;
        long gold = (long)Math.Round(DataManager.UserGoldView, MidpointRounding.ToEven);
        if (gold != _shownGold) { _shownGold = gold; SetStatus(status1, gold.ToString(CultureInfo.InvariantCulture)); }
        int day = DayCount(DataManager.start_time, now);
        if (day != _shownDay) { _shownDay = day; SetStatus(status2, day.ToString(CultureInfo.InvariantCulture)); }
        int lo = (int)FishData.min_mm, hi = (int)FishData.max_mm;
        if (lo != _shownMin || hi != _shownMax) { _shownMin = lo; _shownMax = hi; SetStatus(status3, SizeText(lo, hi)); }
        if (cleanness != _shownClean) { _shownClean = cleanness; SetStatus(status4, cleanness.ToString(CultureInfo.InvariantCulture) + "%"); }
        if (satiety != _shownSatiety) { _shownSatiety = satiety; SetStatus(status5, satiety.ToString(CultureInfo.InvariantCulture) + "%"); }

        if (cleanness >= 100) showCleanupPrompt = false;
        else if (cleanness <= 50 && DataManager.tutorial_status >= TUTORIL_STATUS.P1_CLEAN_UP) showCleanupPrompt = true;
        if (satiety <= 50) showFeedPrompt = true;
        else if (satiety == 100) showFeedPrompt = false;

        if (showCleanupPrompt)
        {
            if (promptStatus == 2) HidePrompt();
            else ShowPrompt(1);
        }
        else if (!showFeedPrompt) HidePrompt();
        else if (DataManager.tutorial_status >= TUTORIL_STATUS.P2_FEED && promptStatus != 1) ShowPrompt(2);
    }

    /// <summary>The size range: "50~63mm" when the whole millimetres differ, else "50mm".</summary>
    public static string SizeText(float minMm, float maxMm)
    {
        int lo = (int)minMm, hi = (int)maxMm;
        string mm = LanguageHelper.GetText(TextType.mm);
        return lo != hi
            ? lo.ToString(CultureInfo.InvariantCulture) + "~" + hi.ToString(CultureInfo.InvariantCulture) + mm
            : lo.ToString(CultureInfo.InvariantCulture) + mm;
    }

    private static void SetStatus(UIText? label, string value)
    {
        if (label is not null && label.Text != value) label.Text = value;
    }

    // ------------------------------------------------------------ cleaning, feeding, growth

    public void OnClickCleanup()
    {
        if (DataManager.tutorial_status == TUTORIL_STATUS.P1_CLEAN_UP) handClean?.Hide();
        ShowCleanUpBonus();
        cleanupParticle?.Play();
        Invoke(nameof(OnCleanup), OnCleanup, 1f);
        AnalyticsManager.instance?.Log("ClickCleanup");
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
    }

    public void OnCleanup() => cleanedParticle?.Play();

    public string GetOKButtonString(bool isBonus) => LanguageHelper.GetText(isBonus ? TextType.BtnClaim : TextType.BtnClose);

    public void ShowCleanUpBonus()
    {
        int bonus = CleanupBonus;
        string text = LanguageHelper.GetText(TextType.MessageCleanUp);
        var now = TimeServer.currentDate;
        int days = WholeDays(DataManager.cleanup_date, now);
        DataManager.cleanup_date = now;
        bool isBonus = days > 0 && TimeServer.succeeded;
        if (isBonus) text += LanguageHelper.GetText(TextType.MessageCleanUpBonus, bonus);
        var popup = PopupWindow.instance;
        if (popup is null) return;
        popup.Show(CleanupPopupDelay, HidePrompt, _ =>
        {
            if (isBonus) DataManager.UserGold += bonus;
            if (DataManager.reviewAsked == 0 && WholeDays(DataManager.start_time, TimeServer.currentDate) >= 1) ShowReviewPopup();
            if (DataManager.tutorial_status == TUTORIL_STATUS.P1_CLEAN_UP) DataManager.tutorial_status = TUTORIL_STATUS.P2_FEED;
        }, false, false, PopupWindow.StandardHeight);
        popup.SetText(text);
        popup.SetButtonText(GetOKButtonString(isBonus), "", LanguageHelper.GetText(TextType.ButtonWatchAd));
    }

    /// <summary>Satiety has just reached 100: the daily feeding bonus, once a day on a synchronised clock.</summary>
    public virtual void ShowFeedBonus()
    {
        int bonus = FeedBonus;
        var now = TimeServer.currentDate;
        int days = WholeDays(DataManager.feed_bonus_date, now);
        if (days <= 0 || !TimeServer.succeeded) return;
        DataManager.feed_bonus_date = now;
        string text = LanguageHelper.GetText(DataManager.player_fish_list.Count >= 2 ? TextType.MessageFeedComplete2 : TextType.MessageFeedComplete1)
            + LanguageHelper.GetText(TextType.MessageFeedCompleteBonus, bonus);
        var popup = PopupWindow.instance;
        if (popup is null) return;
        popup.Show(FeedPopupDelay, null, _ =>
        {
            DataManager.UserGold += bonus;
            if (DataManager.tutorial_status == TUTORIL_STATUS.P2_FEED) DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            else if (DataManager.reviewAsked == 0 && WholeDays(DataManager.start_time, TimeServer.currentDate) >= 1) ShowReviewPopup();
        }, false, false, PopupWindow.StandardHeight);
        popup.SetText(text);
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnClaim), "", LanguageHelper.GetText(TextType.ButtonWatchAd));
    }

    public void ShowGrewUp(float mm)
    {
        string text = LanguageHelper.GetText(TextType.MessageGrewUp, mm);
        bool reward = RewardReady();
        if (reward) text += "\n\n\n\n";
        var popup = PopupWindow.instance;
        if (popup is null) return;
        popup.Show(GrewUpPopupDelay, null, ct =>
        {
            if (ct != CLOSE_TYPE.REWARD) return;
            DataManager.UserGoldView = DataManager.UserGold;
            AdControl.ShowReward(true);
            AnalyticsManager.instance?.Log("ClickRewardAdGrew");
        }, false, reward, PopupWindow.StandardHeight);
        popup.SetText(text);
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnOK), "", LanguageHelper.GetText(TextType.ButtonWatchAd));
    }
}
