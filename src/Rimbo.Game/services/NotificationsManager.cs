using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>Local reminders. Asking for permission needs nothing here: the callback runs at once.</summary>
public sealed class NotificationsManager : Component
{
    public static NotificationsManager? instance;

    static NotificationsManager() => GameStatics.OnReset(static () => instance = null);

    private Action? _authorizationCallback;

    protected override void Awake() => instance = this;

    /// <summary>Stores <paramref name="callback"/> and runs it at once; no permission is requested.</summary>
    public void ShowAuthorization(Action callback)
    {
        _authorizationCallback = callback;
        _authorizationCallback();
    }
}
