using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.MainScreen;

/// <summary>Clock mode: the aquarium as a desk clock with a battery gauge.</summary>
public partial class UIManager
{
    public const float ClockLeaveDelay = 0.3f;
    public const float BatteryFullWidth = 76f, BatteryMinWidth = 8f;

    /// <summary>Frames per second of the desk clock with the power saver on (the fish are drawn between physics steps, so they stay smooth).</summary>
    public const int ClockPowerSaverFps = 15;

    /// <summary>
    /// The most pixels of the desk clock's 3D picture in a large window: the default 540 x 960
    /// window's, where the main screen has twice as many. Behind the digits the softer fish do not
    /// show, the digits themselves stay at the full size, and a maximised clock costs less than
    /// twice the default window's clock.
    /// </summary>
    public const int ClockPixelBudget = 540 * 960;

    public float prevMenuClickTime;
    public UIRect? chargingMark;
    public UIRect? batteryRT;
    public Vector2 sizeVec = new(76, 32);

    /// <summary>The battery reading (level 0 to 1 or -1 when unknown, and the status).</summary>
    public Func<(float Level, BatteryStatus Status)> BatteryReading = static () => Battery.Read();

    public void OnClickMenuClock(bool byUser)
    {
        DataManager.isClockMode = !DataManager.isClockMode;
        OnClockModeChanged();
        prevMenuClickTime = Now;
        if (!byUser) return;
        AnalyticsManager.instance?.Log(DataManager.isClockMode ? "ClickClock" : "ClickClockClose");
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
        mouseDownTime = Now - 2f;
    }

    public void OnClockModeChanged()
    {
        if (mainCamera is not null) mainCamera.PixelBudget = DataManager.isClockMode ? ClockPixelBudget : 0;
        if (DataManager.isClockMode)
        {
            HideStatus();
            HideMenu();
            ShowClock();
        }
        else
        {
            ShowStatus();
            ShowMenu();
            RestartHideMenuTimer();
            HideClock();
        }
        FadeCareHints(DataManager.isClockMode ? 0f : 1f);
    }

    private readonly List<Tween> _careHintTweens = new();

    /// <summary>
    /// The care prompt and the hand over the water keep their state in clock mode, but they stand
    /// where the clock's date, digits and gauge are: they fade out with the menu and come back
    /// when the clock goes, so the clock never sits on top of a sentence.
    /// </summary>
    private void FadeCareHints(float alpha)
    {
        foreach (var t in _careHintTweens) t.Kill();
        _careHintTweens.Clear();
        foreach (var node in new[] { promptText?.Node, handFeed?.Node })
        {
            if (node?.GetComponent<CanvasGroup>() is not { } group) continue;
            _careHintTweens.Add(group.TweenFade(alpha, 0.2f).SetEase(Ease.Linear).SetLink(this));
        }
    }

    public void ShowClock()
    {
        _batteryReadAt = float.NegativeInfinity; // a fresh reading when the clock appears
        if (DataManager.date_format == -1 || clockPanel is null) return;
        clockPanel.SetActive(true);
        clockCGTween?.Kill();
        if (clockCG is null) return;
        clockCG.Alpha = 0f;
        clockCGTween = clockCG.TweenFade(1f, 0.2f).SetEase(Ease.Linear).SetLink(this);
    }

    public void HideClock()
    {
        clockCGTween?.Kill();
        if (clockCG is null) { clockPanel?.SetActive(false); return; }
        clockCGTween = clockCG.TweenFade(0f, 0.2f).SetEase(Ease.Linear).SetLink(this).OnComplete(() => clockPanel?.SetActive(false));
    }

    /// <summary>
    /// The frame rate the clock asks of the host: the power saver's while the clock shows on its
    /// own (no popup or other screen over it), else the host's usual cap.
    /// </summary>
    private void PaceClock()
    {
        if (Scene is null) return;
        bool saver = DataManager.isClockMode && DataManager.ClockPowerSaver && !IsBusy;
        Scene.Clock.ReducedFrameRate = saver ? ClockPowerSaverFps : 0;
    }

    /// <summary>In clock mode a touch lifted 0.3 s or more after entering leaves it; the rest of that frame is skipped.</summary>
    private bool CheckClockModeTap()
    {
        if (!DataManager.isClockMode || Scene is null || !Scene.Input.PointerUp) return false;
        if (Now < prevMenuClickTime + ClockLeaveDelay) return false;
        OnClickMenuClock(true);
        return true;
    }

    /// <summary>The gauge width for a battery level: 76 at full, rounded half to even, at least 8 (also when the level is unknown).</summary>
    public static float BatteryWidth(float level)
    {
        float w = MathF.Round(level * BatteryFullWidth, MidpointRounding.ToEven);
        return MathF.Max(w, BatteryMinWidth);
    }

    /// <summary>Seconds between two readings of the battery (it is read from the system, not every frame).</summary>
    public const float BatteryReadInterval = 5f;
    private float _batteryReadAt = float.NegativeInfinity;
    private (float Level, BatteryStatus Status) _battery;

    public void UpdateBatteryText()
    {
        if (Now >= _batteryReadAt + BatteryReadInterval || Now < _batteryReadAt)
        {
            _battery = BatteryReading();
            _batteryReadAt = Now;
        }
        var (level, status) = _battery;
        // A machine without a battery (a desktop) shows no gauge rather than an empty one.
        batteryRT?.Node.Parent?.SetActive(status != BatteryStatus.NoBattery);
        chargingMark?.Node.SetActive(status is BatteryStatus.Charging or BatteryStatus.Full);
        sizeVec.X = BatteryWidth(level);
        if (batteryRT is not null) batteryRT.SizeDelta = new Vector2(sizeVec.X, sizeVec.Y);
    }
}
