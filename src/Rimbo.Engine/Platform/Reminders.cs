namespace Rimbo.Engine.Platform;

/// <summary>
/// One desktop notification: the sending app's name, a title, a text and an icon (an absolute
/// path of a PNG, or "" for none).
/// </summary>
public sealed record DesktopNotification(string AppName, string Title, string Body, string IconPath);

/// <summary>Shows notifications on the desktop now, through its notification service.</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows <paramref name="notification"/>; the id the service gave it, or null when nothing could show it.</summary>
    uint? Show(DesktopNotification notification);

    /// <summary>Takes a notification this process showed off the screen.</summary>
    void Close(uint id);
}

/// <summary>
/// Keeps at most one reminder of this app pending, delivered as a desktop notification at its
/// time even when the app has quit by then, where the desktop allows it. Calls return at once:
/// the work with the operating system runs in the background, in the order of the calls.
/// </summary>
public interface IReminderScheduler
{
    /// <summary>Schedules <paramref name="notification"/> for <paramref name="fireAtUtc"/>, in place of any reminder still pending.</summary>
    void Schedule(DesktopNotification notification, DateTime fireAtUtc);

    /// <summary>Cancels the pending reminder and takes the reminders this app has shown off the screen.</summary>
    void CancelAll();

    /// <summary>Waits at most <paramref name="timeout"/> until every earlier call has reached the operating system (before the app exits).</summary>
    bool Flush(TimeSpan timeout);
}

/// <summary>
/// Reminders kept in memory and never sent: for runs that must not reach the desktop (pictures
/// of the app, tests). It remembers what it was asked, so a caller can show or check it.
/// </summary>
public sealed class InMemoryReminderScheduler : IReminderScheduler
{
    private readonly object _gate = new();
    private readonly List<(DesktopNotification Notification, DateTime FireAtUtc)> _scheduled = new();
    private (DesktopNotification Notification, DateTime FireAtUtc)? _pending;
    private int _cancellations;

    /// <summary>The reminder pending now, if any.</summary>
    public (DesktopNotification Notification, DateTime FireAtUtc)? Pending { get { lock (_gate) return _pending; } }

    /// <summary>Every reminder scheduled, in order.</summary>
    public IReadOnlyList<(DesktopNotification Notification, DateTime FireAtUtc)> Scheduled { get { lock (_gate) return _scheduled.ToArray(); } }

    /// <summary>How many times every reminder was cancelled.</summary>
    public int Cancellations { get { lock (_gate) return _cancellations; } }

    public void Schedule(DesktopNotification notification, DateTime fireAtUtc)
    {
        lock (_gate)
        {
            _scheduled.Add((notification, fireAtUtc));
            _pending = (notification, fireAtUtc);
        }
    }

    public void CancelAll()
    {
        lock (_gate) { _pending = null; _cancellations++; }
    }

    public bool Flush(TimeSpan timeout) => true;
}
