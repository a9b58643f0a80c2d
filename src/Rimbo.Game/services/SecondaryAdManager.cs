using Rimbo.Engine.Platform;
using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// The second ad network, reached only through <see cref="AdControl"/>: it serves once the
/// primary network failed in a run, retries failed loads up to ten times, and pays through the
/// same reward popup.
/// </summary>
public sealed class SecondaryAdManager : SingletonComponent<SecondaryAdManager>, ISecondAdListener
{
    /// <summary>The second network's rewarded placement, used both to load and to show.</summary>
    public const string REWARDED_PLACEMENT_ID = "rewardedVideo";

    /// <summary>The game id the network is started with (setting <c>SecondNetworkGameId</c>).</summary>
    public const string DefaultGameId = "rimbo-house";

    private static bool _rewardShowing;

    /// <summary>The current ad completed, so the reward is due.</summary>
    public static bool rewardEarned;

    /// <summary>An ad was asked to show and has not ended: blocks a second show.</summary>
    public static bool activatedFlag;

    /// <summary>The network the game talks to; the scene wiring installs the built-in house ads.</summary>
    public static ISecondAdNetwork? network;

    private string _gameId = "";
    public bool IsReady_rewardedVideo;
    public int loadRetryCount;

    /// <summary>Pending master-volume change, applied on the main loop: -1 none, 0 mute, 1 full volume.</summary>
    public int volumeFlag = -1;

    static SecondaryAdManager() => GameStatics.OnReset(static () =>
    {
        _rewardShowing = false;
        rewardEarned = false;
        activatedFlag = false;
        network = null;
    });

    public static bool rewardShowing => _rewardShowing;

    public string GameId => _gameId;

    protected override void Update()
    {
        if (volumeFlag == -1) return;
        Services.Audio.MasterVolume = volumeFlag;
        volumeFlag = -1;
    }

    /// <summary>Starts the network unless it is started already or not supported here.</summary>
    public void InitSecondNetwork()
    {
        if (network is null || network.IsInitialized || !network.IsSupported) return;
        _gameId = Settings.Get("SecondNetworkGameId", DefaultGameId);
        network.Initialize(_gameId, Main.instance is { developmentBuild: true }, this);
    }

    public void OnInitializationComplete() => network?.Load(REWARDED_PLACEMENT_ID, this);

    public void OnInitializationFailed(string error, string detail)
    {
        Log.Error("second ad network failed to start: " + error + " - " + detail);
        AnalyticsManager.instance?.Log("SekonAdInitFailed", "message", detail);
    }

    public void OnAdLoaded(string placementId)
    {
        Log.Info("Ad Loaded: " + placementId);
        if (placementId == REWARDED_PLACEMENT_ID) IsReady_rewardedVideo = true;
    }

    public void OnAdFailedToLoad(string placementId, string error, string detail)
    {
        Log.Info("Error loading Ad Unit " + placementId + ": " + error + " - " + detail);
        AnalyticsManager.instance?.Log("SekonAdFailedToLoad", "message", detail);
        if (loadRetryCount <= 9)
        {
            loadRetryCount++;
            network?.Load(placementId, this);
        }
    }

    public bool IsRewardLoaded(bool checkDailyLimit)
    {
        if (checkDailyLimit && DataManager.reward_watch_count >= DataManager.RewardMaxCount)
        {
            Log.Info("Watch Ad. Daily Limit");
            return false;
        }
        return IsReady_rewardedVideo;
    }

    public bool ShowReward(bool checkDailyLimit)
    {
        if (activatedFlag || network is null || !network.IsInitialized || !network.IsSupported) return false;
        if (!IsRewardLoaded(checkDailyLimit))
        {
            Log.Info("####rewardedVideo not prepared");
            return false;
        }
        activatedFlag = true;
        volumeFlag = 0;
        _rewardShowing = true;
        rewardEarned = false;
        IsReady_rewardedVideo = false;
        network.Show(REWARDED_PLACEMENT_ID, this);
        AnalyticsManager.instance?.Log("RewardAdShowSekon");
        return true;
    }

    public void OnShowComplete(string placementId, ShowCompletionState state)
    {
        if (placementId != REWARDED_PLACEMENT_ID) return;
        if (state == ShowCompletionState.Unknown)
        {
            // An ad that ends without saying how would otherwise leave the screens waiting on
            // rewardShowing for the rest of the run: it ends as a show without reward, and the
            // next ad is loaded.
            Log.Warning("second-network ad ended in an undetermined state: no reward");
            OnEndReward(false);
            network?.Load(REWARDED_PLACEMENT_ID, this);
            return;
        }
        AnalyticsManager.instance?.Log("SekonAdRewardClose");
        if (state == ShowCompletionState.Completed) rewardEarned = true;
        OnEndReward(true);
        network?.Load(REWARDED_PLACEMENT_ID, this);
    }

    public void OnShowFailure(string placementId, string error, string detail)
    {
        Log.Info("Error showing Ad Unit " + placementId + ": " + error + " - " + detail);
        AnalyticsManager.instance?.Log("SekonAdShowFailure", "message", detail);
        if (_rewardShowing) OnEndReward(false);
    }

    private void OnEndReward(bool normal)
    {
        Log.Info("OnEndReward normal=" + (normal ? "True" : "False") + " _rewardShowing=" + (_rewardShowing ? "True" : "False")
            + " rewardEarned=" + (rewardEarned ? "True" : "False"));
        if (!_rewardShowing) return;
        activatedFlag = false;
        volumeFlag = 1;
        if (normal && rewardEarned) AdControl.ShowRewardEarnedPopup();
        _rewardShowing = false;
    }
}
