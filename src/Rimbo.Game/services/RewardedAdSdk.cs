namespace Rimbo.Game.PlatformServices;

/// <summary>
/// The primary ad network as the game calls it: start it, load a rewarded ad for an ad unit,
/// and run work on the main loop. Callbacks may arrive on any thread.
/// </summary>
public interface IRewardedAdSdk
{
    /// <summary>Starts the network; <paramref name="onComplete"/> receives each mediation adapter's readiness.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, bool>> onComplete);

    /// <summary>Loads one rewarded ad; the callback gets the ad, or none with an error text (either may be missing).</summary>
    void LoadRewarded(string unitId, Action<IRewardedAd?, string?> onLoaded);

    /// <summary>Runs <paramref name="action"/> on the engine's main loop in the next frame.</summary>
    void ExecuteOnMainThread(Action action);
}

/// <summary>A loaded rewarded ad of the primary network.</summary>
public interface IRewardedAd
{
    event Action? Opened;
    event Action<string>? FailedToShow;
    event Action? Closed;

    /// <summary>The class name of the mediation adapter that served the ad.</summary>
    string AdapterClassName { get; }

    bool CanShowAd();

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs when the viewer has earned the reward.</summary>
    void Show(Action onUserEarnedReward);

    void Destroy();
}

/// <summary>How a second-network ad ended.</summary>
public enum ShowCompletionState { Completed, Skipped, Unknown }

/// <summary>The second ad network's callbacks (they run on the main loop).</summary>
public interface ISecondAdListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string detail);
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, string error, string detail);
    void OnShowFailure(string placementId, string error, string detail);
    void OnShowComplete(string placementId, ShowCompletionState state);
}

/// <summary>The second ad network as the game calls it.</summary>
public interface ISecondAdNetwork
{
    bool IsSupported { get; }
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode, ISecondAdListener listener);
    void Load(string placementId, ISecondAdListener listener);
    void Show(string placementId, ISecondAdListener listener);
}
