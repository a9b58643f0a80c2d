using System.Globalization;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// Keeps exactly one reminder pending while the game is in the background: leaving the game
/// (the window minimised or left, or the game quitting) schedules a desktop notification saying
/// that the fish are hungry (with automatic feeding on: that the water is dirty) for one of the
/// fixed hours 8:00, 12:00, 18:00 and 20:00 about a day later (six days with automatic feeding),
/// and coming back cancels every reminder. The desktop side is <see cref="Os.Reminders"/>, which
/// keeps the reminder even after the game has quit where the desktop allows it.
/// </summary>
public sealed class NotificationsManager : Component
{
    public static NotificationsManager? instance;

    /// <summary>The one notification channel.</summary>
    public const string ChannelId = "channel0";

    /// <summary>The name the desktop shows as the sender.</summary>
    public const string AppName = "Rimbo";

    /// <summary>The icon beside every reminder (a picture of the app's icon in the cache folder).</summary>
    public const string SmallIcon = "small_icon";

    /// <summary>How long quitting waits for the reminder to reach the desktop.</summary>
    private static readonly TimeSpan QuitFlushTimeout = TimeSpan.FromSeconds(5);

    static NotificationsManager() => GameStatics.OnReset(static () => instance = null);

    /// <summary>A registered channel; the desktop has none of its own, so its importance only sets the reminder's urgency.</summary>
    public sealed record Channel(string Id, string Name, string Description, bool HighImportance);

    private readonly Dictionary<string, Channel> _channels = new();
    private Action? _callback;

    /// <summary>The channels registered so far.</summary>
    public IReadOnlyCollection<Channel> Channels => _channels.Values;

    protected override void Awake()
    {
        instance = this;
        RegisterChannel(ChannelId, "Notification", "Tidora Notification");
        AllClear();
    }

    /// <summary>Stores <paramref name="callback"/> and runs it at once; no permission is requested.</summary>
    public void ShowAuthorization(Action callback)
    {
        _callback = callback;
        _callback();
    }

    /// <summary>Registers a channel with high importance.</summary>
    public void RegisterChannel(string cannelId, string title, string description) =>
        _channels[cannelId] = new Channel(cannelId, title, description, HighImportance: true);

    /// <summary>Cancels the shown reminders, then the scheduled one: nothing of this game stays pending.</summary>
    public void AllClear() => Os.Reminders.CancelAll();

    /// <summary>Schedules one reminder <paramref name="elapsedTime"/> seconds from now.</summary>
    public void AddSchedule(string title, string message, int badgeCount, int elapsedTime, string cannelId)
    {
        Log.Info("PUSH Add");
        SetAndroidNotification(title, message, badgeCount, elapsedTime, cannelId);
    }

    /// <summary>
    /// Builds the reminder (badge number 0: the desktop shows none) firing <paramref name="elapsedTime"/>
    /// seconds from now on <paramref name="cannelId"/> and hands it to the desktop.
    /// </summary>
    public void SetAndroidNotification(string title, string message, int badgeCount, int elapsedTime, string cannelId)
    {
        if (!_channels.ContainsKey(cannelId))
        {
            Log.Warning("no notification channel " + cannelId + ": the reminder is not sent");
            return;
        }
        var fireAt = DeviceClock.UtcNow.AddSeconds(elapsedTime);
        Os.Reminders.Schedule(new DesktopNotification(AppName, title, message, NotificationIcon.Path()), fireAt);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ScheduleReminder();
        else AllClear();
    }

    /// <summary>Quitting leaves the game as a pause does; a pause before it already left its reminder.</summary>
    protected override void OnApplicationQuit()
    {
        if (Scene is { IsPaused: false }) ScheduleReminder();
        if (!Os.Reminders.Flush(QuitFlushTimeout)) Log.Warning("the reminder may not have reached the desktop before the game quit");
    }

    /// <summary>The reminder of a pause now: its time from the table, its texts in the language of the moment.</summary>
    public void ScheduleReminder()
    {
        if (!DataManager.Reminders) return;
        var now = DeviceClock.Now;
        bool autoFeed = DataManager.AutoFeed == 2;
        var baseTime = now.AddDays(autoFeed ? 6 : 1);
        var target = ReminderTime(baseTime);
        Log.Info("targetTime " + baseTime.ToString(CultureInfo.InvariantCulture));
        int delay = (int)(target - now).TotalSeconds;
        var title = LanguageHelper.GetText(autoFeed ? TextType.NotificationCleaning1 : TextType.NotificationFeeding1);
        var text = LanguageHelper.GetText(autoFeed ? TextType.NotificationCleaning2 : TextType.NotificationFeeding2);
        AddSchedule(title, text, 1, delay, ChannelId);
    }

    /// <summary>
    /// The first of the fixed times 8:00, 12:00, 18:00 and 20:00 whose hour is later than the
    /// hour of <paramref name="baseTime"/>, on its day; from 20:00 on, 8:00 of the next day.
    /// </summary>
    public static DateTime ReminderTime(DateTime baseTime)
    {
        var day = baseTime.Date;
        return baseTime.Hour switch
        {
            < 8 => day.AddHours(8),
            < 12 => day.AddHours(12),
            < 18 => day.AddHours(18),
            < 20 => day.AddHours(20),
            _ => day.AddDays(1).AddHours(8),
        };
    }
}
