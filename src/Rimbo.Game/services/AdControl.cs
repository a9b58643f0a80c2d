using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// Rewarded video ads. This build has no ad network: <see cref="Init"/> marks the service
/// started, and no ad is ever loaded.
/// </summary>
public sealed class AdControl : Component
{
    public static AdControl? instance;

    private static bool _started;

    /// <summary>A rewarded ad is on screen.</summary>
    public static bool rewardShowing { get; private set; }

    /// <summary>Whether the ad service was started in this run.</summary>
    public static bool IsStarted => _started;

    static AdControl() => GameStatics.OnReset(static () => { instance = null; _started = false; rewardShowing = false; });

    protected override void Awake() => instance = this;

    /// <summary>Starts the ad service; a second call does nothing.</summary>
    public static void Init()
    {
        if (_started) return;
        _started = true;
        Log.Info("ads started (no ad network in this build)");
    }

    /// <summary>A rewarded ad is ready; with <paramref name="checkDailyLimit"/> also within the day's limit.</summary>
    public static bool IsRewardLoaded(bool checkDailyLimit) => false;

    /// <summary>Starts a rewarded ad; false when none is ready.</summary>
    public static bool ShowReward(bool checkDailyLimit) => false;
}
