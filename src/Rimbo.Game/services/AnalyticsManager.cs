using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// Usage events by name with at most one parameter. <see cref="Initialize"/> asks the analytics
/// service whether it may run; until it says so every event is dropped (not queued), and for the
/// rest of the run when it says no.
/// </summary>
public sealed class AnalyticsManager : SingletonComponent<AnalyticsManager>
{
    private static bool inited;
    private static bool _available;
    private static string _id = "";

    /// <summary>The service the game talks to; the scene wiring installs the desktop event log.</summary>
    public static IAnalyticsSdk? sdk;

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    static AnalyticsManager() => GameStatics.OnReset(static () =>
    {
        inited = false;
        _available = false;
        _id = "";
        sdk = null;
    });

    /// <summary>The analytics service answered and events are sent.</summary>
    public bool available => _available;

    /// <summary>The app-instance id, "" until known.</summary>
    public string id => _id;

    /// <summary>Starts the analytics service once.</summary>
    public void Initialize()
    {
        if (inited) return;
        inited = true;
        if (sdk is not { } service)
        {
            Rimbo.Engine.Platform.Log.Error("analytics: no analytics service is installed; events are not sent");
            return;
        }
        service.CheckAndFixDependencies(status =>
        {
            dependencyStatus = status;
            if (status != DependencyStatus.Available)
            {
                // Switched off by the player's choice is the normal case, not a fault: it goes to
                // the log file only; anything else is an error the terminal shows too.
                string line = "analytics off for this run: dependency status " + status;
                if (status == DependencyStatus.UnavailableDisabled) Rimbo.Engine.Platform.Log.Info(line);
                else Rimbo.Engine.Platform.Log.Error(line);
                return;
            }
            _available = true;
            service.SetUserProperty("systemLanguage", LanguageHelper.GetLanguageCode());
            service.GetAppInstanceId(instanceId =>
            {
                _id = instanceId;
                service.SetUserProperty("id", instanceId);
            });
        });
    }

    public void Log(string eventName)
    {
        if (_available) sdk?.LogEvent(eventName);
    }

    public void Log(string eventName, string paramName, string paramStr)
    {
        if (_available) sdk?.LogEvent(eventName, paramName, paramStr);
    }

    public void Log(string eventName, string paramName, int paramInt)
    {
        if (_available) sdk?.LogEvent(eventName, paramName, paramInt);
    }
}
