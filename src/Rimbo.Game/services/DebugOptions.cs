using System.ComponentModel;
using System.Globalization;
using Rimbo.Engine.Platform;
using Rimbo.Engine.UI.Debug;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// The commands of the developer's panel (development runs only): coins, shifts of the app's
/// days, and replays of one-off flows (growth check, review request), in the panel's category
/// "Default", plus the one editable number, <see cref="GROWUP_CYCLE"/>. One instance,
/// <see cref="Current"/>, made when the app loads.
/// </summary>
public sealed class DebugOptions : IDebugOptionContainer, INotifyPropertyChanged
{
    public const string Category = "Default";

    /// <summary>The 91.2 hours of "Satiety0", a single-precision value widened as it is.</summary>
    private const float HungryHours = 91.2f;

    public static DebugOptions? Current { get; private set; }

    public event PropertyChangedEventHandler? PropertyChanged;

    public IReadOnlyList<DebugOption> Options { get; }

    private DebugOptions()
    {
        DebugOption C(string caption, Action run) => new DebugCommand(Category, caption, run);
        Options = new DebugOption[]
        {
            C("PlayerId", PlayerId),
            C("SetGold0", SetGold0),
            C("Get2000", Get2000),
            C("Get80000", Get80000),
            C("GetDeviceID", GetDeviceID),
            C("ResetGDPR", ResetGDPR),
            C("OpenAdInspector", OpenAdInspector),
            C("ShowFishData", DebugShowFishData),
            C("AddOneDay", AddOneDay),
            C("MinusRewardDate", MinusRewardDate),
            C("MinusGrowDate", MinusGrowDate),
            C("CheckGrowUp", CheckGrowUp),
            C("CleanupDate-1", CleanupDate_1),
            C("Satiety0", satiety_rate),
            C("ClearAllData", ClearAllData),
            C("ShowReviewPopup", ShowReviewPopup),
            C("getMargin", UpdateHeaderPosition),
            new DebugNumber(Category, nameof(GROWUP_CYCLE), () => GROWUP_CYCLE, v => GROWUP_CYCLE = (int)MathF.Round(v)),
        };
    }

    /// <summary>Makes <see cref="Current"/> and adds it to the panel's registry; later calls change nothing.</summary>
    public static void OnStartup()
    {
        AdEvents.Listen();
        if (Current is not null) return;
        Current = new DebugOptions();
        DebugOptionRegistry.AddOptionContainer(Current);
    }

    private void OnPropertyChanged(string propertyName) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));

    /// <summary>Fed days per scale unit, for the rest of the run (at least 1).</summary>
    public int GROWUP_CYCLE
    {
        get => FishData.GROWUP_CYCLE;
        set
        {
            int v = Math.Max(1, value);
            if (v == FishData.GROWUP_CYCLE) return;
            FishData.GROWUP_CYCLE = v;
            OnPropertyChanged(nameof(GROWUP_CYCLE));
        }
    }

    public void PlayerId() => Log.Info(GameLinks.PlayerId?.Invoke() ?? "");

    public void SetGold0() => DataManager.UserGold = 0;

    public void Get2000() => DataManager.UserGold += 2000;

    public void Get80000() => DataManager.UserGold += 80000;

    public void GetDeviceID() => Log.Info("TestDeviceId = " + Device.UniqueIdentifier.ToUpperInvariant());

    public void ResetGDPR() => GDPRManager.instance?.GDPRReset();

    /// <summary>The ad inspector: the state of both ad networks and the last events, in the popup window.</summary>
    public void OpenAdInspector()
    {
        var report = AdInspectorReport();
        Log.Info(report.Replace('\n', ' '));
        UIManager.instance?.ShowMessage(report, 0f, 1100f);
    }

    /// <summary>What the ad inspector shows: each network's state, the day's rewards and the last ad events.</summary>
    public static string AdInspectorReport()
    {
        var inv = CultureInfo.InvariantCulture;
        string primary = !AdControl.IsStarted ? "not started"
            : AdControl.useSecondNetwork ? "started, left for the second network"
            : AdControl.IsRewardLoaded(false) ? "started, an ad is ready" : "started, no ad loaded";
        var second = Rimbo.Engine.SceneGraph.Scene.Current?.FindObjectOfType<SecondaryAdManager>();
        string secondState = SecondaryAdManager.network is not { IsInitialized: true } ? "not started"
            : second is { IsReady_rewardedVideo: true } ? "started, an ad is ready" : "started, no ad loaded";
        var text = "Ad inspector\n"
            + "primary network (" + AdControl.rewardUnitId + "): " + primary + "\n"
            + "second network: " + secondState + "\n"
            + "showing: " + (AdControl.rewardShowing ? "yes" : "no") + "\n"
            + "today's rewards: " + DataManager.reward_watch_count.ToString(inv) + " / " + DataManager.RewardMaxCount.ToString(inv);
        var events = AdEvents.Last();
        return events.Count == 0 ? text + "\nno ad events yet" : text + "\nlast events:\n" + string.Join("\n", events);
    }

    /// <summary>The last lines the ad services wrote to the log, for the inspector.</summary>
    private static class AdEvents
    {
        private const int Kept = 5;
        private static readonly Queue<string> Lines = new();

        private static readonly string[] Prefixes =
        {
            "### Adapter", "####rewardedVideo", "Ad Loaded", "Error loading Ad Unit", "Error showing Ad Unit", "OnEndReward",
            "RewardAdOpening", "Rewarded ad loaded", "HandleRewardedAdFailedToLoad", "Watch Ad.", "house ads", "### no primary ad network",
            "second ad network", "second-network ad", "the ad server", "ads started",
        };

        /// <summary>Listens to the log (again after a test cleared its receivers).</summary>
        public static void Listen()
        {
            Log.MessageReceived -= Record;
            Log.MessageReceived += Record;
        }

        private static void Record(string message, string stack, LogType type)
        {
            if (!Prefixes.Any(p => message.StartsWith(p, StringComparison.Ordinal))) return;
            lock (Lines)
            {
                Lines.Enqueue(message.Length > 90 ? message[..90] + "…" : message);
                while (Lines.Count > Kept) Lines.Dequeue();
            }
        }

        public static List<string> Last()
        {
            lock (Lines) return Lines.ToList();
        }
    }

    public void DebugShowFishData() => FishData.DebugShowFishData();

    public void AddOneDay()
    {
        BackdateTouch();
        TimeServer.DebugAddOneDayToCurrentDate();
        FishData.CheckGrowUp(true);
    }

    public void MinusRewardDate()
    {
        DataManager.reward_watch_date = SafeDates.AddDays(DataManager.reward_watch_date, -1);
        Log.Info(LongDate(DataManager.reward_watch_date));
    }

    public void MinusGrowDate()
    {
        BackdateTouch();
        DataManager.DEBUG_mius_start_time();
        DataManager.grow_date = SafeDates.AddDays(DataManager.grow_date, -1);
        foreach (var fd in DataManager.player_fish_list) fd.born_date = SafeDates.AddDays(fd.born_date, -1);
        DataManager.SavePlayerFishList();
    }

    public void CheckGrowUp()
    {
        BackdateTouch();
        FishData.CheckGrowUp(false);
    }

    public void CleanupDate_1()
    {
        BackdateTouch();
        DataManager.cleanup_date = SafeDates.AddDays(DataManager.cleanup_date, -1);
    }

    /// <summary>Hungry fish and a feeding bonus due again: the last full feeding 91.2 hours before the trusted now.</summary>
    public void satiety_rate()
    {
        BackdateTouch();
        DataManager.feed_date = SafeDates.Add(TimeServer.currentDate, -TimeSpan.FromHours((double)HungryHours));
        DataManager.feed_bonus_date = SafeDates.AddDays(DataManager.feed_bonus_date, -1);
    }

    public void ClearAllData() => DataManager.ClearAllData();

    public void ShowReviewPopup() => UIManager.instance?.ShowReviewPopup();

    public void UpdateHeaderPosition() => UIManager.instance?.UpdateHeaderPosition();

    /// <summary>Releasing the panel's button must not count as a tap on the aquarium.</summary>
    private static void BackdateTouch() => UIManager.instance?.SetMouseDownTime();

    private static string LongDate(DateTime d) => d.ToString(CultureInfo.InvariantCulture.DateTimeFormat.LongDatePattern, CultureInfo.InvariantCulture);
}
