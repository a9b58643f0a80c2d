using System.Collections.Concurrent;
using System.Globalization;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>
/// Reminders on a Linux desktop. The reminder is handed to the user's service manager as a
/// transient timer (<see cref="SystemdUserTimer"/>), so it arrives even when the game has quit.
/// Where there is a session bus but no user service manager, the game keeps the reminder itself
/// and shows it through the notification service while it still runs (minimised). Where there is
/// no session bus at all, reminders are not available: that is logged once and nothing else
/// happens. All the work runs in order on one background thread, so the game never waits for a
/// command or the bus, except in <see cref="Flush"/> before it exits.
/// </summary>
public sealed class LinuxReminders : IReminderScheduler, IDisposable
{
    private static readonly TimeSpan LongestSleep = TimeSpan.FromSeconds(30);

    private readonly SessionBus _bus;
    private readonly IDesktopNotifier _notifier;
    private readonly SystemdUserTimer _timer;
    private readonly BlockingCollection<Action> _work = new();
    private readonly object _startGate = new();
    private Thread? _thread;

    // Touched on the worker thread only.
    private bool _timerUnavailable, _noBusLogged, _noTimerLogged, _showFailedLogged;
    private (DesktopNotification Notification, DateTime FireAtUtc)? _kept;
    private Timer? _wake;
    private readonly List<uint> _shown = new();

    public LinuxReminders(SessionBus bus, IDesktopNotifier notifier, SystemdUserTimer timer)
    {
        _bus = bus;
        _notifier = notifier;
        _timer = timer;
    }

    /// <summary>The reminders of this session: its bus, its notification service, the timer unit of the data folder.</summary>
    public static LinuxReminders ForThisSession() =>
        new(SessionBus.Default, new FreedesktopNotifier(SessionBus.Default), new SystemdUserTimer(() => SystemdUserTimer.UnitFor(AppPaths.DataDir)));

    /// <summary>Reminders are kept by the user's service manager (not known until the first call has run).</summary>
    public bool SurvivesExit => _bus.Address is not null && !_timerUnavailable;

    public void Schedule(DesktopNotification notification, DateTime fireAtUtc) =>
        Post(() => DoSchedule(notification, DateTime.SpecifyKind(fireAtUtc, DateTimeKind.Utc)));

    public void CancelAll() => Post(DoCancelAll);

    public bool Flush(TimeSpan timeout)
    {
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        return done.Wait(timeout);
    }

    private void DoSchedule(DesktopNotification n, DateTime fireAtUtc)
    {
        if (!HasBus()) return;
        DropKept();
        if (!_timerUnavailable)
        {
            StopTimer();
            if (!_timerUnavailable)
            {
                var (ok, error) = _timer.Schedule(n, fireAtUtc, _bus.Address);
                if (ok)
                {
                    Log.Info($"reminder set for {Local(fireAtUtc)} (user timer {_timer.Unit})");
                    return;
                }
                MarkTimerUnavailable(error);
            }
        }
        _kept = (n, fireAtUtc);
        Arm();
        Log.Info($"reminder set for {Local(fireAtUtc)} (while the game runs)");
    }

    private void DoCancelAll()
    {
        if (!HasBus()) return;
        DropKept();
        if (!_timerUnavailable) StopTimer();
        foreach (var id in _shown) _notifier.Close(id);
        _shown.Clear();
    }

    private void StopTimer()
    {
        var (reached, error) = _timer.Stop();
        if (!reached) MarkTimerUnavailable(error);
    }

    private void MarkTimerUnavailable(string reason)
    {
        _timerUnavailable = true;
        if (_noTimerLogged) return;
        _noTimerLogged = true;
        Log.Info("reminders after the game has quit are not available (" + reason + "); while the game runs it shows them itself");
    }

    private bool HasBus()
    {
        if (_bus.Address is not null) return true;
        if (!_noBusLogged)
        {
            _noBusLogged = true;
            Log.Info("reminders are not available: there is no desktop session bus");
        }
        return false;
    }

    /// <summary>Wakes the worker at the reminder's time, or every half minute to look at the wall clock again.</summary>
    private void Arm()
    {
        if (_kept is not { } k) return;
        var wait = k.FireAtUtc - DateTime.UtcNow;
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        if (wait > LongestSleep) wait = LongestSleep; // a machine that slept must not fire late by hours
        _wake ??= new Timer(_ => Post(Due));
        _wake.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private void Due()
    {
        if (_kept is not { } k) return;
        if (DateTime.UtcNow < k.FireAtUtc) { Arm(); return; }
        _kept = null;
        if (_notifier.Show(k.Notification) is { } id) _shown.Add(id);
        else if (!_showFailedLogged)
        {
            _showFailedLogged = true;
            Log.Warning("the reminder could not be shown: " + ((_notifier as FreedesktopNotifier)?.LastError ?? "no notification service"));
        }
    }

    private void DropKept()
    {
        _kept = null;
        _wake?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    private static string Local(DateTime utc) => utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private void Post(Action action)
    {
        lock (_startGate)
        {
            if (_work.IsAddingCompleted) return;
            if (_thread is null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "reminders" };
                _thread.Start();
            }
            _work.Add(action);
        }
    }

    private void Loop()
    {
        foreach (var action in _work.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex); } // one failed step must not end the reminders
        }
    }

    public void Dispose()
    {
        lock (_startGate) _work.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(5));
        _wake?.Dispose();
    }
}
