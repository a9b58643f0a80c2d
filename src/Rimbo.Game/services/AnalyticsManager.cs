using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// Usage events by name with at most one parameter. This build has no analytics service, so
/// <see cref="Initialize"/> leaves it unavailable and every event is dropped.
/// </summary>
public sealed class AnalyticsManager : SingletonComponent<AnalyticsManager>
{
    private bool _started;

    /// <summary>The analytics service answered and events are sent.</summary>
    public bool available { get; private set; }

    /// <summary>The app-instance id, "" until known.</summary>
    public string id { get; private set; } = "";

    /// <summary>Starts the analytics service once.</summary>
    public void Initialize()
    {
        if (_started) return;
        _started = true;
        available = false;
        Rimbo.Engine.Platform.Log.Info("analytics unavailable: events are not sent");
    }

    public void Log(string eventName) { if (!available) return; }

    public void Log(string eventName, string paramName, string paramStr) { if (!available) return; }

    public void Log(string eventName, string paramName, int paramInt) { if (!available) return; }
}
