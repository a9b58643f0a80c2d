/*
 * Checks when the game leaves a desktop reminder behind and what the reminder says. A test builds
 * a World, which points Os.Reminders at an in-memory scheduler and starts an app core at a chosen
 * local time, then drives the scene through Pause(true), Pause(false) or Quit. The outcome is read
 * from that scheduler: its pending entry, its list of scheduled reminders and its count of
 * cancellations. Settings such as AutoFeed and language are static fields of DataManager, so a
 * test sets them after its World is built and before it leaves the game.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Core;
using Rimbo.Game.PlatformServices;
using Rimbo.Game.Tests.Core;
using Xunit;

namespace Rimbo.Game.Tests.PlatformServices;

/// <summary>
/// Classes in one xUnit collection do not run in parallel; these tests write statics such as
/// DataManager and Os.Reminders, which a class running alongside would overwrite.
/// </summary>
[Collection("statics")]
public sealed class NotificationsManagerTests
{
    /// <summary>A running app core whose reminders go to <see cref="Reminders"/>, with the device clock at <paramref name="localNow"/>.</summary>
    private sealed class World : IDisposable
    {
        public readonly InMemoryReminderScheduler Reminders = new();
        public readonly CoreWorld Core;

        public World(DateTime localNow)
        {
            // Must come before the core is built: the notifications component cancels old
            // reminders when it is created, and that call has to reach this instance to be
            // counted.
            Os.Reminders = Reminders;
            Core = new CoreWorld { UtcNow = DateTime.SpecifyKind(localNow, DateTimeKind.Local).ToUniversalTime() };
            Core.Host.StepFrames(2);
        }

        public DateTime LocalNow => Core.LocalNow;

        /// <summary>
        /// Null when nothing is pending. The scheduler keeps UTC, so the time is turned back to
        /// local to compare with the fixed local hours.
        /// </summary>
        public (DesktopNotification Notification, DateTime FireAtLocal)? Pending =>
            Reminders.Pending is { } p ? (p.Notification, p.FireAtUtc.ToLocalTime()) : null;

        public void Dispose() => Core.Dispose();
    }

    /// <summary>
    /// The rows show the rule: add one day, or six with automatic feeding, then take the next of
    /// 08:00, 12:00, 18:00 and 20:00 strictly after that. From 19:59 the next day's 20:00 is still
    /// ahead; from exactly 20:00 it is not, so the reminder moves to 08:00 a day later.
    /// </summary>
    public static TheoryData<string, bool, string> Times => new()
    {
        // now (local)          automatic feeding   reminder (local)
        { "2025-06-10 19:59:00", false, "2025-06-11 20:00:00" },
        { "2025-06-10 20:00:00", false, "2025-06-12 08:00:00" },
        { "2025-06-10 21:30:00", false, "2025-06-12 08:00:00" },
        { "2025-06-10 09:15:00", false, "2025-06-11 12:00:00" },
        { "2025-06-10 00:00:00", false, "2025-06-11 08:00:00" },
        { "2025-06-10 12:00:00", false, "2025-06-11 18:00:00" },
        { "2025-06-10 07:00:00", true, "2025-06-16 08:00:00" },
        { "2025-06-10 23:59:59", true, "2025-06-17 08:00:00" },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void Pausing_schedules_one_reminder_at_the_first_fixed_hour_after_a_day_or_six(string now, bool autoFeed, string expected)
    {
        using var w = new World(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        DataManager.AutoFeed = autoFeed ? 2 : 1;

        w.Core.Scene.Pause(true);

        // A nullable tuple boxes to null or to the plain tuple, so this also fails when nothing is
        // pending. The element names are lost on the way, hence Item2.
        var pending = Assert.IsType<(DesktopNotification, DateTime)>(w.Pending);
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), pending.Item2);
        Assert.Single(w.Reminders.Scheduled);
        Assert.True(w.Core.LoggedContaining("PUSH Add"));
        Assert.True(w.Core.LoggedContaining("targetTime "));
    }

    [Fact]
    public void The_delay_is_whole_seconds_with_the_fraction_dropped()
    {
        using var w = new World(new DateTime(2025, 6, 10, 9, 15, 0).AddMilliseconds(700));
        w.Core.Scene.Pause(true);
        // From 09:15:00.7 to 12:00 the next day is 26 h 44 min 59.3 s. Cut to 26 h 44 min 59 s and
        // added to the start, it ends at 11:59:59.7.
        Assert.Equal(new DateTime(2025, 6, 11, 11, 59, 59).AddMilliseconds(700), w.Pending!.Value.FireAtLocal);
    }

    [Theory]
    [InlineData(1, "Your fish is hungry.", "Let's feed the fish.")]
    [InlineData(2, "Your fish tank water is dirty.", "Let's clean it up.")]
    public void The_reminder_says_hungry_or_dirty_with_the_apps_name_and_icon(int autoFeed, string title, string body)
    {
        using var w = new World(new DateTime(2025, 6, 10, 10, 0, 0));
        DataManager.language = "en";
        DataManager.AutoFeed = autoFeed;

        w.Core.Scene.Pause(true);

        var n = w.Pending!.Value.Notification;
        Assert.Equal(("Rimbo", title, body), (n.AppName, n.Title, n.Body));
        Assert.Equal(Path.Combine(AppPaths.CacheDir, "icons", "small_icon.png"), n.IconPath);
        // Decoding the file shows that the icon really exists in the cache folder, not just that
        // its path was put in the notification.
        var icon = Png.Load(n.IconPath);
        Assert.Equal((128, 128), (icon!.Width, icon.Height));
    }

    [Fact]
    public void The_texts_follow_the_language_chosen_at_the_moment_of_the_pause()
    {
        using var w = new World(new DateTime(2025, 6, 10, 10, 0, 0));
        DataManager.language = "ja";
        w.Core.Scene.Pause(true);
        DataManager.language = "th"; // changed while away: the pending reminder keeps its texts
        Assert.Equal("魚がおなかをすかせています。", w.Pending!.Value.Notification.Title);

        // Coming back drops the Japanese reminder, so the next pause has to build its texts again,
        // now in Thai.
        w.Core.Scene.Pause(false);
        w.Core.Scene.Pause(true);
        Assert.Equal(LanguageHelper.GetText(TextType.NotificationFeeding1), w.Pending!.Value.Notification.Title);
        Assert.Equal("ปลาของคุณหิวแล้ว", w.Pending!.Value.Notification.Title);
    }

    [Fact]
    public void Coming_back_leaves_nothing_pending_and_the_start_clears_what_an_earlier_run_left()
    {
        using var w = new World(new DateTime(2025, 6, 10, 10, 0, 0));
        Assert.Equal(1, w.Reminders.Cancellations); // the component's creation

        w.Core.Scene.Pause(true);
        w.Core.Scene.Pause(false);

        Assert.Null(w.Pending);
        // One cancellation from the creation and one from the pause and return together.
        Assert.Equal(2, w.Reminders.Cancellations);
    }

    [Fact]
    public void Quitting_leaves_one_reminder_and_quitting_after_a_pause_adds_none()
    {
        // The first world is disposed before the second is built, because both install themselves
        // in the same statics.
        using (var w = new World(new DateTime(2025, 6, 10, 10, 0, 0)))
        {
            w.Core.Scene.Quit();
            Assert.Equal(new DateTime(2025, 6, 11, 12, 0, 0), w.Pending!.Value.FireAtLocal);
        }
        using (var w = new World(new DateTime(2025, 6, 10, 10, 0, 0)))
        {
            w.Core.Scene.Pause(true);
            // The clock is now at 13:00. A reminder worked out afresh on quitting would fall at
            // 18:00 the next day, so the 12:00 expected below shows that the one from the pause
            // was kept.
            w.Core.UtcNow = w.Core.UtcNow.AddHours(3);
            w.Core.Scene.Quit();
            Assert.Single(w.Reminders.Scheduled);
            Assert.Equal(new DateTime(2025, 6, 11, 12, 0, 0), w.Pending!.Value.FireAtLocal);
        }
    }

    [Fact]
    public void With_reminders_turned_off_leaving_the_game_schedules_nothing_and_still_clears()
    {
        using var w = new World(new DateTime(2025, 6, 10, 10, 0, 0));
        DataManager.Reminders = false;

        w.Core.Scene.Pause(true);
        w.Core.Scene.Pause(false);
        w.Core.Scene.Quit();

        Assert.Empty(w.Reminders.Scheduled);
        // The same count as with reminders on: the setting stops the scheduling, not the clearing,
        // and quitting adds no cancellation.
        Assert.Equal(2, w.Reminders.Cancellations);
        w.Core.Restart();
        Assert.False(DataManager.Reminders); // stored
    }

    [Fact]
    public void The_channel_is_registered_and_a_reminder_on_an_unknown_channel_is_not_sent()
    {
        using var w = new World(new DateTime(2025, 6, 10, 10, 0, 0));
        var n = NotificationsManager.instance!;
        Assert.Equal(new NotificationsManager.Channel("channel0", "Notification", "Tidora Notification", true), Assert.Single(n.Channels));

        n.AddSchedule("t", "m", 1, 60, "other");

        Assert.Empty(w.Reminders.Scheduled);
        Assert.True(w.Core.LoggedContaining("no notification channel other", LogType.Warning));
    }
}
