/*
 * Checks how reminders reach the desktop: as a direct notification over the session bus, as a
 * systemd user timer that runs busctl later, or from the running game when no service manager
 * answers. Most bus tests start a PrivateSessionBus and a NotificationListener on it, act through
 * FreedesktopNotifier or LinuxReminders, and then take what the listener recorded. The timer tests
 * look at the argument list from SystemdUserTimer.ScheduleArguments, and one runs the command
 * inside it. LinuxReminders is flushed before its outcome is read.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.Platform.Linux;

namespace Rimbo.Engine.Tests.Desktop;

/// <summary>
/// Some tests subscribe to the static Log.MessageReceived, so the class shares a collection with
/// other users of static state; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection("statics")]
public sealed class DesktopReminderTests
{
    /// <summary>
    /// The space in the icon path matters: it makes the notifier percent-encode the path, and it
    /// makes the timer's arguments leave the icon out.
    /// </summary>
    private static readonly DesktopNotification Hungry = new("Rimbo", "Your fish is hungry.", "Let's feed the fish.", "/tmp/rimbo icons/small_icon.png");
    /// <summary>
    /// An upper limit for each wait and not a delay: TryTake returns as soon as an item arrives.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_notification_reaches_the_notification_service_on_the_session_bus_with_its_name_texts_and_icon()
    {
        using var bus = PrivateSessionBus.Start();
        // The listener has to own the notification name before Show is called, otherwise the call
        // finds no service.
        using var listener = await NotificationListener.StartAsync(bus.Address);
        var notifier = new FreedesktopNotifier(new SessionBus(bus.Address));

        var id = notifier.Show(Hungry);

        Assert.True(listener.Notified.TryTake(out var got, Patience), "the service received nothing");
        // The id that Show returns must be the one the service replied with, because Close uses it
        // below to name the notification.
        Assert.Equal(got!.Id, id);
        Assert.Equal(("Rimbo", 0u, "Your fish is hungry.", "Let's feed the fish."), (got.AppName, got.ReplacesId, got.Title, got.Body));
        Assert.Equal("file:///tmp/rimbo%20icons/small_icon.png", got.Icon);
        Assert.Equal(((byte?)1, -1), (got.Urgency, got.Timeout));
        Assert.Empty(got.Actions);

        notifier.Close(id!.Value);
        Assert.True(listener.Closed.TryTake(out var closed, Patience));
        Assert.Equal(id, closed);
    }

    [Fact]
    public void A_bus_without_a_notification_service_shows_nothing_and_says_why()
    {
        using var bus = PrivateSessionBus.Start();
        // The bus itself works here but nobody owns the notification name, so the failure comes
        // from the call and not from the connection.
        var notifier = new FreedesktopNotifier(new SessionBus(bus.Address));
        Assert.Null(notifier.Show(Hungry));
        Assert.NotEqual("", notifier.LastError);
    }

    /// <summary>
    /// The service manager's commands are pointed at a runtime folder where none runs, as on a
    /// desktop without one: the running game keeps the reminder and shows it itself.
    /// </summary>
    [Fact]
    public async Task Without_a_user_service_manager_the_running_game_shows_the_reminder_at_its_time_and_cancelling_stops_and_closes_it()
    {
        using var bus = PrivateSessionBus.Start();
        using var listener = await NotificationListener.StartAsync(bus.Address);
        // The runtime folder is the bus's own folder, which exists but holds no service manager
        // socket. The commands therefore fail even on a machine where the user's real manager is
        // running.
        var noManager = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = bus.Dir, ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        var logged = new List<string>();
        // The handler may be called from a thread other than the test's, so the list is locked
        // here and again where it is read.
        void Record(string m, string s, LogType t) { lock (logged) logged.Add(m); }
        Log.MessageReceived += Record;
        try
        {
            // Being declared inside the try, the reminders are disposed before the finally block
            // unsubscribes, so messages logged during disposal are still recorded.
            using var reminders = new LinuxReminders(new SessionBus(bus.Address), new FreedesktopNotifier(new SessionBus(bus.Address)),
                new SystemdUserTimer(() => "rimbo-reminder-test", noManager));

            reminders.CancelAll(); // the start of a run
            // This reminder falls due at nearly the same moment as the one scheduled below, so if
            // cancelling failed it would turn up within the three extra seconds waited for it
            // further down.
            reminders.Schedule(Hungry with { Title = "later" }, DateTime.UtcNow.AddSeconds(2));
            reminders.CancelAll(); // the player came back at once
            reminders.Schedule(Hungry, DateTime.UtcNow.AddSeconds(2));
            // SurvivesExit is read only after Flush has returned true. The check for an empty
            // listener then relies on Flush finishing well within the two seconds before the
            // reminder is due.
            Assert.True(reminders.Flush(Patience));
            Assert.False(reminders.SurvivesExit);
            Assert.Empty(listener.Notified); // not before its time

            Assert.True(listener.Notified.TryTake(out var got, Patience), "the reminder never came");
            Assert.Equal("Your fish is hungry.", got!.Title);
            Assert.False(listener.Notified.TryTake(out _, TimeSpan.FromSeconds(3)), "the cancelled reminder came all the same");

            // By now the reminder is on the screen, so cancelling has to close it by the id the
            // service gave out, where the earlier cancel only had to stop a wait.
            reminders.CancelAll();
            Assert.True(listener.Closed.TryTake(out var closed, Patience), "the shown reminder was not taken off the screen");
            Assert.Equal(got.Id, closed);
        }
        finally { Log.MessageReceived -= Record; }
        lock (logged) Assert.Single(logged, m => m.StartsWith("reminders after the game has quit are not available", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_session_bus_reminders_are_logged_once_as_not_available_and_nothing_else_happens()
    {
        var logged = new List<string>();
        void Record(string m, string s, LogType t) { lock (logged) logged.Add(m); }
        Log.MessageReceived += Record;
        try
        {
            // A null address gives both the reminders and the notifier a bus they cannot reach.
            using var reminders = new LinuxReminders(new SessionBus(null), new FreedesktopNotifier(new SessionBus(null)),
                new SystemdUserTimer(() => "rimbo-reminder-test"));
            reminders.CancelAll();
            reminders.Schedule(Hungry, DateTime.UtcNow.AddSeconds(1));
            // The second call is what gives the single-entry check below its meaning: two failed
            // schedules must still log one message.
            reminders.Schedule(Hungry, DateTime.UtcNow.AddSeconds(1));
            Assert.True(reminders.Flush(Patience));
        }
        finally { Log.MessageReceived -= Record; }
        lock (logged)
        {
            Assert.Single(logged, m => m.Contains("not available", StringComparison.Ordinal));
            // A reminder that could not be set must not be reported as set either.
            Assert.DoesNotContain(logged, m => m.StartsWith("reminder set", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_timer_is_one_fixed_command_with_the_time_in_universal_time_and_each_text_one_argument()
    {
        var at = new DateTime(2026, 12, 25, 19, 0, 0, DateTimeKind.Utc);
        // The title starts like an option and holds quotes and a semicolon. It must come out
        // unchanged as one list element, with no shell quoting added.
        var n = new DesktopNotification("Rimbo", "-t 'x'; rm", "Let's \"feed\" the fish.", "/tmp/icons/small_icon.png");

        var args = SystemdUserTimer.ScheduleArguments("rimbo-reminder-1234abcd", n, at, "/usr/bin/busctl", "unix:path=/run/user/1000/bus")!;

        // The first "--" ends the timer options and the second ends busctl's own. After the
        // signature come the app name, replaces id 0, icon, title and body, then 0 for an empty
        // action array, 1 for one hint entry (urgency, type y, value 1) and -1 as the timeout.
        Assert.Equal(new[]
        {
            "--user", "--quiet", "--collect", "--unit=rimbo-reminder-1234abcd", "--description=Rimbo reminder",
            "--on-calendar=2026-12-25 19:00:00 UTC", "--timer-property=AccuracySec=1s", "--timer-property=RemainAfterElapse=no",
            "--setenv=DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1000/bus",
            "--", "/usr/bin/busctl", "--user", "--timeout=10", "--",
            "call", "org.freedesktop.Notifications", "/org/freedesktop/Notifications", "org.freedesktop.Notifications", "Notify",
            "susssasa{sv}i", "Rimbo", "0", "file:///tmp/icons/small_icon.png", "-t 'x'; rm", "Let's \"feed\" the fish.",
            "0", "1", "urgency", "y", "1", "-1",
        }, args);
    }

    /// <summary>What the service manager runs when the timer elapses, run here at once on the test's bus.</summary>
    [Fact]
    public async Task The_command_the_timer_runs_delivers_the_notification_with_its_texts_and_icon()
    {
        var busctl = Shell.FindOnPath("busctl");
        // A missing busctl fails this test; it is not skipped.
        Assert.True(busctl is not null, "busctl (systemd) is not installed");
        using var bus = PrivateSessionBus.Start();
        using var listener = await NotificationListener.StartAsync(bus.Address);
        // The title is outside ASCII and the body starts with "--", so both the encoding and the
        // end of option parsing are tried on a real busctl.
        var n = new DesktopNotification("Rimbo", "ปลาของคุณหิวแล้ว", "-- Let's \"feed\" the fish; 'now' --", "/tmp/icons/small_icon.png");
        var args = SystemdUserTimer.ScheduleArguments("u", n, DateTime.UtcNow, busctl!, bus.Address)!;
        // SkipWhile stops at the first "--" and Skip(1) drops it, which leaves the busctl path
        // followed by its arguments. The second "--" stays, since busctl needs it. The time given
        // above has no effect, as it sits among the dropped options.
        var command = args.SkipWhile(a => a != "--").Skip(1).ToList();

        var run = ChildProcess.Run(command[0], command.Skip(1).ToList(), new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address }, Patience);

        Assert.True(run.Ok, run.Error);
        Assert.True(listener.Notified.TryTake(out var got, Patience), "the service received nothing");
        Assert.Equal(("Rimbo", n.Title, n.Body, "file:///tmp/icons/small_icon.png"), (got!.AppName, got.Title, got.Body, got.Icon));
        Assert.Equal(((byte?)1, -1), (got.Urgency, got.Timeout));
    }

    /// <summary>
    /// Dollar, percent, newline and backslash each make the whole argument list null, so no timer
    /// is set with an altered text. Quotes and semicolons are accepted, as the tests above show.
    /// </summary>
    [Theory]
    [InlineData("costs $HOME")]
    [InlineData("100%n")]
    [InlineData("two\nlines")]
    [InlineData("back\\slash")]
    [InlineData("")]
    public void A_text_the_service_manager_would_expand_is_never_handed_to_it(string title)
    {
        Assert.Null(SystemdUserTimer.ScheduleArguments("u", Hungry with { Title = title }, DateTime.UtcNow, "/usr/bin/busctl", null));
    }

    [Fact]
    public void An_icon_or_bus_address_with_unusual_characters_is_left_out_rather_than_passed_on()
    {
        // Unlike a refused title, an unusual address or icon does not make the result null; the
        // rest of the command is still built.
        var args = SystemdUserTimer.ScheduleArguments("u", Hungry, DateTime.UtcNow, "/usr/bin/busctl", "unix:path=/run/$x/bus")!;
        Assert.DoesNotContain(args, a => a.StartsWith("--setenv", StringComparison.Ordinal));
        // "Rimbo" matches just the app name, as the description argument is a longer string; the
        // replaces id follows it and then the icon.
        Assert.Equal("", args[args.ToList().IndexOf("Rimbo") + 2]); // the icon's path has a space: percent-encoded, so none
    }

    [Fact]
    public void Each_data_folder_has_its_own_reminder_unit()
    {
        // The name has to be the same for the same folder, so that a later run can find and cancel
        // the timer an earlier one left.
        var a = SystemdUserTimer.UnitFor("/home/a/.local/share/Rimbo");
        Assert.Matches("^rimbo-reminder-[0-9a-f]{8}$", a);
        Assert.Equal(a, SystemdUserTimer.UnitFor("/home/a/.local/share/Rimbo"));
        Assert.NotEqual(a, SystemdUserTimer.UnitFor("/home/b/.local/share/Rimbo"));
    }

    [UserServiceManagerFact]
    public void With_a_user_service_manager_a_pause_leaves_exactly_one_timer_at_its_time_and_a_resume_removes_it()
    {
        using var bus = PrivateSessionBus.Start();
        using var manager = PrivateUserManager.Start(bus);
        var timer = new SystemdUserTimer(() => "rimbo-reminder-test", manager.Environment);
        // The usings unwind in reverse, so the reminders go first, then the manager, then the bus
        // whose folder and address the other two use.
        using var reminders = new LinuxReminders(new SessionBus(bus.Address), new FreedesktopNotifier(new SessionBus(bus.Address)), timer);
        // 08:00 UTC two dates ahead is between 32 and 56 hours away, so neither timer can elapse
        // during the test.
        var first = DateTime.UtcNow.Date.AddDays(2).AddHours(8);
        var second = first.AddHours(4);

        reminders.Schedule(Hungry, first);
        reminders.Schedule(Hungry, second); // one at a time: the second replaces the first
        Assert.True(reminders.Flush(Patience));

        Assert.True(reminders.SurvivesExit);
        var (loaded, calendar) = timer.Query();
        Assert.True(loaded);
        // The manager is asked what it really holds; finding the second time shows that the first
        // timer did not stay in its place.
        Assert.Contains(second.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), calendar);

        reminders.CancelAll();
        // The timer is queried only once Flush reports that the cancel has been carried out.
        Assert.True(reminders.Flush(Patience));
        Assert.False(timer.Query().Loaded);
    }
}
