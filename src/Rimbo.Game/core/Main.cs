using System.Collections;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.Core;

/// <summary>
/// Drives start-up in its fixed order: frame pacing, screen sleep, the log hook that turns a
/// failed save into the fatal message, analytics, the consent flow, the notification
/// permission, and then, one frame apart, the initialization steps (fish materials,
/// backgrounds, tanks with the main screen, thumbnails). Also applies the orientation setting
/// and refreshes the tank on screen for the options screen.
/// </summary>
public sealed class Main : Component
{
    /// <summary>One step of the initialization routine; <see cref="Run"/> is null while the part it starts does not exist.</summary>
    public sealed record InitStep(string Name, Action? Run);

    public static Main? instance;

    static Main() => GameStatics.OnReset(static () => instance = null);

    /// <summary>Set when the consent flow and the notification permission are done; consumed by the next frame.</summary>
    public bool executeFlag;

    /// <summary>The scene's post-processing effects.</summary>
    public IPostProcessEffects ppv = new PlainPostProcessEffects();

    /// <summary>The device's controls.</summary>
    public IDeviceControls device = new PlainDeviceControls();

    /// <summary>The initialization steps, one per frame, in order (the scene builder fills them in).</summary>
    public readonly List<InitStep> initSteps = new();

    /// <summary>Whether this is a development build (a Debug build, or started with --dev): it starts the debug panel.</summary>
    public bool developmentBuild;

    /// <summary>At most this many start-up frames go unpaced (the steps, the screen's two frames, the fish's two).</summary>
    public const int StartupUnpacedFrames = 12;

    private int _mainThreadId;
    private bool _saveErrorShown;
    private bool _initStarted;

    /// <summary>The initialization routine has run every step.</summary>
    public bool IsInitialized { get; private set; }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        device.VSync = false;
        Scene!.Clock.TargetFrameRate = 30;
        if (DataManager.NeverSleep) device.NeverSleep = true;
        if (developmentBuild) StartDebugPanel();
        Log.MessageReceived += LogCallback;
        // A save may already have failed while the scene was built, before this hook listened.
        if (DataManager.SaveError is { } failed) LogCallback("IOException: " + failed, "", LogType.Exception);
        AnalyticsManager.instance?.Initialize();
        if (GDPRManager.instance is { } gdpr) gdpr.Init(AfterGDPR);
        else Log.Error("GDPRManager is nothing");

        bool supportAO = device.SupportsHalfSingleChannelRandomWrite;
        bool supportGrading = device.SupportsHalfFourChannelRandomWrite;
        Log.Info("#### SupportAO:" + (supportAO ? "True" : "False") + " SupportGrading:" + (supportGrading ? "True" : "False")
            + " PlayerId =" + (GameLinks.PlayerId?.Invoke() ?? "")); // the cloud account id is a credential: never logged
        if (!supportAO) ppv.AmbientOcclusion = false;
        if (!supportGrading) ppv.ColorGrading = false;
    }

    /// <summary>The developer's panel (F12) with the app's debug commands.</summary>
    private void StartDebugPanel()
    {
        DebugOptions.OnStartup();
        Scene!.CreateNode("DebugPanel").AddComponent<Rimbo.Engine.UI.Debug.DebugPanel>();
        Log.Info("debug panel ready: F12 opens it");
    }

    private void AfterGDPR()
    {
        if (NotificationsManager.instance is { } n) n.ShowAuthorization(AfterAuthorization);
        else Log.Error("NotificationsManager is nothing");
    }

    private void AfterAuthorization()
    {
        Log.Info("AfterAuthorization");
        executeFlag = true;
    }

    protected override void Update()
    {
        if (!executeFlag) return;
        executeFlag = false;
        var gdpr = GDPRManager.instance;
        Log.Info("AfterGDPR ###:ConsentStatus = " + (gdpr?.ConsentStatus ?? "") + " CanRequestAds="
            + (gdpr?.CanRequestAds() == true ? "True" : "False"));
        if (_initStarted) return;
        _initStarted = true;
        // The start-up steps run one frame apart behind the main screen's black cover, until the
        // fish are restored: those frames need not wait for the frame rate (the restore ends it).
        Scene!.Clock.UnpacedFrames = StartupUnpacedFrames;
        StartRoutine(Initialize());
    }

    private IEnumerator Initialize()
    {
        for (int i = 0; i < initSteps.Count; i++)
        {
            if (i > 0) yield return null;
            var step = initSteps[i];
            if (step.Run is null) Log.Info("start-up step " + step.Name + ": not part of this scene, skipped");
            else using (StartupTrace.Measure("step_" + step.Name)) step.Run();
        }
        IsInitialized = true;
    }

    /// <summary>Applies the orientation setting: 0 automatic, 1 landscape (the side it is held on), 2 portrait.</summary>
    public void SetOrientation()
    {
        switch (DataManager.Orientation)
        {
            case 0: device.Orientation = ScreenOrientation.AutoRotation; break;
            case 1:
                device.Orientation = device.DeviceOrientation == ScreenOrientation.LandscapeRight
                    ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
                break;
            case 2: device.Orientation = ScreenOrientation.Portrait; break;
        }
    }

    public void UpdateBG() => GameLinks.UpdateBG?.Invoke();

    public void UpdateDeco() => GameLinks.UpdateDeco?.Invoke();

    /// <summary>An exception about the save file shows the fatal message whose one button quits.</summary>
    internal void LogCallback(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || !condition.Contains(DataManager.SaveFileName, StringComparison.Ordinal)) return;
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            Scene?.MainThread.Post(() => LogCallback(condition, stackTrace, type));
            return;
        }
        // While the fatal message shows, a second failure changes nothing. Another message that
        // happens to be open (the introduction, a reward) does not hold the fatal one back: it is
        // replaced, or the failure would go unseen while the game runs on without saving.
        if (_saveErrorShown && (GameLinks.PopupIsActive?.Invoke() ?? true)) return;
        if (GameLinks.ShowSaveErrorPopup is null && _saveErrorShown) return; // nothing to show: reported once
        _saveErrorShown = true;
        if (GameLinks.ShowSaveErrorPopup is { } show) show();
        else Log.Error("Fatal Error. Unable to save data. (this scene has no popup window to say so)");
        AnalyticsManager.instance?.Log("Exception", "message", condition);
    }

    /// <summary>Quits the app (the fatal popup's button).</summary>
    public void Quit() => device.Quit();

    protected override void OnDestroy() => Log.MessageReceived -= LogCallback;
}
