using System.Collections;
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

/// <summary>
/// The controller of the main screen: screen geometry, the menu bar and status panel, opening and
/// closing of the other screens, the back key, the screenshot share, the first steps after
/// start-up, and the once-per-frame loop that carries the care cycle and the clock mode.
/// Split by concern: geometry, screens, care, clock.
/// </summary>
public partial class UIManager : Component
{
    private static UIManager? _instance;
    public static UIManager? instance => _instance;

    /// <summary>Start-up step counter: 0 loaded, 1 after <see cref="Init"/>, 2 the next frame, 3 start-up done.</summary>
    public static int resolutionChanged;
    public static float foodDisappearY = -1.3f;
    private static float _canvasScale = 1f;
    public static float canvasScale { get => _canvasScale; set => _canvasScale = value; }
    public static bool isPortrait = true;
    public static float leftMargin, rightMargin, topMargin, bottomMargin;

    /// <summary>Which care prompt shows: 0 none, 1 cleaning, 2 feeding.</summary>
    public static int promptStatus;

    /// <summary>Real time of the last touch-down (seconds since start).</summary>
    public static float mouseDownTime;

    /// <summary>Raised after every re-layout (handlers take no arguments).</summary>
    public static event Action? OnScreenRotation;

    /// <summary>Whether any re-layout handler is registered.</summary>
    public static bool HasScreenRotationHandlers => OnScreenRotation is not null;

    /// <summary>Raises the re-layout event now.</summary>
    public static void RaiseScreenRotation() => OnScreenRotation?.Invoke();

    static UIManager() => GameStatics.OnReset(ResetStatics);

    /// <summary>Clears the statics; run when a scene is built.</summary>
    public static void ResetStatics()
    {
        _instance = null;
        resolutionChanged = 0;
        foodDisappearY = -1.3f;
        _canvasScale = 1f;
        isPortrait = true;
        leftMargin = rightMargin = topMargin = bottomMargin = 0;
        promptStatus = 0;
        mouseDownTime = 0;
        OnScreenRotation = null;
    }

    /// <summary>True once the start-up steps have run.</summary>
    public static bool IsInited() => resolutionChanged > 2;

    // ------------------------------------------------------------ scene references

    public Main? main;
    public Node? statusPanel, menuPanel, clockPanel, shopPanel, optionsPanel, paintPanel;
    public UIRect? statusRT, menuRT;
    public CanvasGroup? statusCG, menuCG, clockCG;
    public UIText? netErrorText;
    public UIRect? netErrorRT;
    public UIText? promptText;
    public Node? canvasTF;
    public Canvas? canvas;
    public CanvasScaler? cs;
    public Node? black;
    public UIImage? blackImg;
    public Template? fishSelectPopupTemplate;
    public Camera? mainCamera;
    public TankManager? tankManager;

    public float screenScale = 1f;
    public int prevWidth;
    private ValueTween<float>? statusCGTween, menuCGTween, clockCGTween, blackTween;

    /// <summary>The screen's size in pixels (the window, or the headless screen).</summary>
    public Func<(int Width, int Height)> ScreenSize = static () => (Device.ScreenWidth, Device.ScreenHeight);

    /// <summary>The display's native size in pixels.</summary>
    public Func<(int Width, int Height)> DisplayNativeSize = static () => (Device.ScreenWidth, Device.ScreenHeight);

    /// <summary>The safe area in pixels (x-min, y-min, width, height).</summary>
    public Func<Rect> SafeArea = static () => Device.SafeArea;

    /// <summary>Quits the app (the quit question's OK).</summary>
    public Action Quit = static () => { };

    /// <summary>The app's version stored as the last seen version.</summary>
    public string appVersion = typeof(UIManager).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    private float Now => Scene?.Clock.RealtimeSinceStartup ?? 0f;

    protected override void Awake()
    {
        _instance = this;
        statusRT ??= statusPanel?.GetComponent<UIRect>();
        statusCG ??= statusPanel?.GetComponent<CanvasGroup>();
        menuRT ??= menuPanel?.GetComponent<UIRect>();
        menuCG ??= menuPanel?.GetComponent<CanvasGroup>();
        clockCG ??= clockPanel?.GetComponent<CanvasGroup>();
        netErrorRT ??= netErrorText?.Node.Parent?.GetComponent<UIRect>();
        black?.SetActive(true);
        if (blackImg is not null) blackImg.Alpha = 1f;

        GameLinks.ReportGrowth = mm => { if (mm > showGlowSizeFlag) showGlowSizeFlag = mm; };
        GameLinks.WaitAndSpawnCoin = s => WaitAndSpawnCoin(s);
        GameLinks.IsUIInited = IsInited;
        GameLinks.ShowNetworkError = ShowNetworkError;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// The main screen's frame, in this order: orientation check, the clock-mode tap (which ends
    /// the frame when it fires), automatic feeding, the start-up steps, touch handling, the shown
    /// coin count with a pending growth report, the status values and prompts (or the battery
    /// gauge in clock mode), the back key.
    /// </summary>
    protected override void Update()
    {
        PaceClock();
        if (resolutionChanged == 0) return;
        // Nothing runs while the consent question is open or has not been settled.
        if (GDPRManager.instance is not null && (!GDPRManager.Initialized || GDPRManager.IsShowing)) return;
        CheckOrientation();
        if (CheckClockModeTap()) return;
        AutoFeed();
        CheckResolution();
        CheckFood();
        if (!AdControl.rewardShowing && !PopupWindow.isActive && !Shop.isActive && !Options.isActive && !PaintWindow.isActive)
            UpdateShownCoinsAndGrowth();
        if (DataManager.isClockMode) UpdateBatteryText();
        else UpdateStatusAndPrompts();
        CheckBackButton();
    }

    /// <summary>The start-up step counter: at 2 it runs the first steps once.</summary>
    public void CheckResolution()
    {
        if (resolutionChanged == 1) { resolutionChanged = 2; return; }
        if (resolutionChanged != 2) return;
        using var phase = StartupTrace.Measure("screen_restore");
        TimeServer.instance?.SyncDate();
        var (w, h) = ScreenSize();
        isPortrait = w < h;
        StartRoutine(UpdateView());
        using (StartupTrace.Measure("screen_restore_state")) Restore();
        StartRoutine(RestoreAllFish());
        RemoteConfigManager.instance?.Init();
        resolutionChanged = 3;
    }

    /// <summary>The first steps after start-up: the clock mode or the introduction, then the music.</summary>
    public void Restore()
    {
        if (DataManager.tutorial_status != TUTORIL_STATUS.P0_INTRO_MESSAGE)
        {
            OnClockModeChanged();
            if (DataManager.whatsNewVersion != appVersion) DataManager.whatsNewVersion = appVersion;
            ShowSetAsideSave(null);
        }
        else
        {
            void Introduction() => ShowMessage(LanguageHelper.GetText(TextType.Instruction), 0.3f, 800f, _ =>
            {
                if (DataManager.player_fish_list.Count == 0) CreateFishSelectPopup();
            });
            if (!ShowSetAsideSave(Introduction)) Introduction();
            DataManager.whatsNewVersion = appVersion;
        }
        if (DataManager.BGM > 0) StartRoutine(StartMusic((SoundType)DataManager.BGM));
        if (DataManager.waterSound) SoundManager.Play(SoundType.WATER, true, 1f, true);
    }

    /// <summary>
    /// Plays the chosen track once it is ready: at once when it is (in memory or in the asset
    /// cache), else after a worker has composed it, which takes about a second on a first start;
    /// the screen and the fish do not wait for it. A track chosen meanwhile (or the music turned
    /// off) wins over this one.
    /// </summary>
    private IEnumerator StartMusic(SoundType track)
    {
        var ready = Rimbo.Assets.Sound.SoundLibrary.Prewarm(track.ToString());
        while (!ready.IsCompleted) yield return null;
        if (DataManager.BGM == (int)track) SoundManager.Play(track, true, 1f, true);
    }

    /// <summary>
    /// When the save could not be read this run and was kept aside, tells the player so (the
    /// kept file's name and the data folder) before anything else, and runs <paramref name="then"/>
    /// when the message is closed; false when there is nothing to tell. Without it a player
    /// would meet the new-player introduction and think the aquarium lost.
    /// </summary>
    private bool ShowSetAsideSave(Action? then)
    {
        if (DataManager.Store.MovedAsideTo is not { } kept) return false;
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, LanguageHelper.GetText(TextType.MessageSaveSetAside),
            Path.GetFileName(kept), Path.GetDirectoryName(kept));
        ShowMessage(text, 0.3f, 800f, _ => then?.Invoke());
        return true;
    }

    /// <summary>The first-fish chooser, under the canvas root, with the popup window and what lies over it (the black cover, the ad screen) kept above it.</summary>
    public Node? CreateFishSelectPopup()
    {
        if (fishSelectPopupTemplate is null || canvasTF is null) return null;
        var node = fishSelectPopupTemplate.Instantiate(canvasTF);
        var popup = PopupWindow.instance?.Node;
        node.SiblingIndex = popup is not null && popup.Parent == canvasTF ? popup.SiblingIndex : Math.Max(0, canvasTF.ChildCount - 3);
        return node;
    }

    public IEnumerator RestoreAllFish()
    {
        yield return null;
        yield return null;
        ExecuteRestoreAllFish();
    }

    /// <summary>The log line written once the owned fish are in their tanks.</summary>
    public const string FishRestoredLine = "### fish restored";

    public void ExecuteRestoreAllFish()
    {
        var tm = tankManager ?? TankManager.instance;
        using (StartupTrace.Measure("fish_create"))
        {
            foreach (var fd in DataManager.player_fish_list) tm?.CreateFish(fd);
            for (int i = 0; i < DataManager.tank_list.Count; i++) tm?.UpdateClothCollider(i);
        }
        FishData.CheckSize();
        // From here the cover fades: the frames keep the frame rate again.
        if (Scene is { } scene) scene.Clock.UnpacedFrames = 0;
        StartupTrace.Mark("fish_restored", shown: true);
        Log.Info(FishRestoredLine + " count=" + DataManager.player_fish_list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SetMouseDownTime() => mouseDownTime = Now - 2f;

    private void Click(bool byUser, string? analyticsEvent, bool withOrientation = false)
    {
        if (!byUser) return;
        if (analyticsEvent is not null)
        {
            if (withOrientation) AnalyticsManager.instance?.Log(analyticsEvent, "orientation", isPortrait ? "portrait" : "landscape");
            else AnalyticsManager.instance?.Log(analyticsEvent);
        }
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
    }
}
