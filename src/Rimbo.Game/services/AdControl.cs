using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// Rewarded video ads: the one entry point for the rest of the game. Drives the primary ad
/// network and, once that fails in a run, hands every call to <see cref="SecondaryAdManager"/>.
/// An ad pays 200 coins through the reward popup, within the day's limit that lucky coins share.
/// </summary>
public sealed class AdControl : Component
{
    public static AdControl? instance;

    /// <summary>Once true, every rewarded-ad call goes to the second network for the rest of the run.</summary>
    public static bool useSecondNetwork;

    /// <summary>The primary network's rewarded ad unit (setting <c>RewardUnitId</c>).</summary>
    public static string rewardUnitId = DefaultRewardUnitId;

    public const string DefaultRewardUnitId = "rewarded-coins";

    /// <summary>The unit a development build asks for instead: the ad server always has a test creative for it.</summary>
    public const string TestRewardUnitId = "test-rewarded";

    private static bool _rewardShowing;

    /// <summary>The network reported that the viewer earned the reward during the current ad.</summary>
    public static bool rewardEarned;

    /// <summary>The network the game talks to; the scene wiring installs the desktop ad server client.</summary>
    public static IRewardedAdSdk? sdk;

    private IRewardedAd? rewardedAd;
    private bool inited;

    /// <summary>Pending master-volume change, applied on the main loop: -1 none, 0 mute, 1 full volume.</summary>
    public int volumeFlag = -1;

    static AdControl() => GameStatics.OnReset(static () =>
    {
        instance = null;
        useSecondNetwork = false;
        rewardUnitId = DefaultRewardUnitId;
        _rewardShowing = false;
        rewardEarned = false;
        sdk = null;
    });

    /// <summary>A rewarded ad is on screen, whichever network shows it.</summary>
    public static bool rewardShowing => _rewardShowing || SecondaryAdManager.rewardShowing;

    /// <summary>Whether the ads were started in this run.</summary>
    public static bool IsStarted => instance is { inited: true };

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        if (volumeFlag == -1) return;
        Services.Audio.MasterVolume = volumeFlag;
        volumeFlag = -1;
    }

    /// <summary>Starts both networks; called on the first successful clock synchronisation. A second call does nothing.</summary>
    public static void Init() => instance?.StartNetworks();

    private void StartNetworks()
    {
        if (inited) return;
        inited = true;
        SecondaryAdManager.instance?.InitSecondNetwork();
        if (Main.instance is { developmentBuild: true }) rewardUnitId = TestRewardUnitId;
        if (sdk is null) { Log.Warning("### no primary ad network is installed"); return; }
        sdk.Initialize(adapters => sdk.ExecuteOnMainThread(() =>
        {
            RequestReward();
            foreach (var (name, ready) in adapters)
                Log.Info("### Adapter: " + name + (ready ? " is initialized." : " NOT ready."));
        }));
    }

    /// <summary>Loads the next rewarded ad of the primary network (after dropping the previous one).</summary>
    public void RequestReward()
    {
        if (!inited || sdk is null) return;
        DestroyReward();
        var network = sdk;
        network.LoadRewarded(rewardUnitId, (ad, error) =>
        {
            if (ad is not null && error is null)
            {
                Log.Info("Rewarded ad loaded.");
                rewardedAd = ad;
                ad.Opened += HandleRewardedAdOpening;
                ad.FailedToShow += HandleRewardedAdFailedToShow;
                ad.Closed += HandleRewardedAdClosed;
                return;
            }
            network.ExecuteOnMainThread(() =>
            {
                SwitchToSecondNetwork();
                Log.Info(error is null ? "HandleRewardedAdFailedToLoad" : "HandleRewardedAdFailedToLoad: " + error);
                AnalyticsManager.instance?.Log("RewardedAdFailedToLoad", "message", error ?? "");
            });
        });
    }

    private void DestroyReward()
    {
        if (rewardedAd is null) return;
        rewardedAd.Opened -= HandleRewardedAdOpening;
        rewardedAd.FailedToShow -= HandleRewardedAdFailedToShow;
        rewardedAd.Closed -= HandleRewardedAdClosed;
        rewardedAd.Destroy();
        rewardedAd = null;
    }

    private static void SwitchToSecondNetwork()
    {
        useSecondNetwork = true;
        SecondaryAdManager.instance?.InitSecondNetwork();
    }

    /// <summary>A rewarded ad is ready; with <paramref name="checkDailyLimit"/> also within the day's limit.</summary>
    public static bool IsRewardLoaded(bool checkDailyLimit)
    {
        if (useSecondNetwork) return SecondaryAdManager.instance?.IsRewardLoaded(checkDailyLimit) ?? false;
        if (checkDailyLimit && DataManager.reward_watch_count >= DataManager.RewardMaxCount) return false;
        return instance?.rewardedAd is { } ad && ad.CanShowAd();
    }

    /// <summary>Starts showing a rewarded ad; false when none is ready, the day's limit is reached or one is showing.</summary>
    public static bool ShowReward(bool checkDailyLimit)
    {
        if (useSecondNetwork) return SecondaryAdManager.instance?.ShowReward(checkDailyLimit) ?? false;
        if (!IsRewardLoaded(checkDailyLimit) || _rewardShowing) return false;
        _rewardShowing = true;
        rewardEarned = false;
        instance!.rewardedAd!.Show(static () => rewardEarned = true);
        return true;
    }

    private void HandleRewardedAdOpening()
    {
        volumeFlag = 0;
        var adapter = rewardedAd?.AdapterClassName ?? "";
        sdk?.ExecuteOnMainThread(() =>
        {
            AnalyticsManager.instance?.Log("RewardAdOpening", "message", adapter);
            Log.Info("RewardAdOpening " + adapter);
        });
    }

    private void HandleRewardedAdClosed() => sdk?.ExecuteOnMainThread(() =>
    {
        OnEndReward(true);
        RequestReward();
    });

    private void HandleRewardedAdFailedToShow(string error) => sdk?.ExecuteOnMainThread(() =>
    {
        OnEndReward(false);
        AnalyticsManager.instance?.Log("RewardedAdFailedToShow", "message", error);
        SwitchToSecondNetwork();
    });

    private void OnEndReward(bool normal)
    {
        volumeFlag = 1;
        if (normal && rewardEarned) ShowRewardEarnedPopup();
        _rewardShowing = false;
    }

    /// <summary>Pays the reward through the popup and counts it against the day's limit.</summary>
    internal static void ShowRewardEarnedPopup()
    {
        UIManager.instance?.ShowRewardEarnedPopup();
        DataManager.reward_watch_count = DataManager.reward_watch_count + 1;
        if (DataManager.reward_watch_count == DataManager.RewardMaxCount)
            AnalyticsManager.instance?.Log("DailyLimitReached", "day", PlayerDay().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The player's day number: whole days from the first start to the trusted date, plus 1, at least 1.</summary>
    internal static int PlayerDay() => Math.Max(1, (TimeServer.currentDate.Date - DataManager.start_time.Date).Days + 1);
}
