using Rimbo.Engine.Platform;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// The desktop's consent, analytics and remote settings: the consent question of the game's own
/// (<see cref="LocalConsent"/>), the event log in the data folder (and batches to
/// the <c>AnalyticsServer</c> setting's service when set), and remote settings from the
/// <c>ConfigServer</c> setting's service. Both ask the player's stored consent first.
/// </summary>
public static class UsageServices
{
    /// <param name="askConsent">Whether a person is there to answer the consent question (the interactive window).</param>
    public static void Install(Rimbo.Engine.SceneGraph.Scene scene, bool askConsent)
    {
        GDPRManager.sdk = new LocalConsent(ConsentStore.InDataFolder(), scene.MainThread, askConsent);
        var analyticsServer = ServiceAddress.From(Settings.Get("AnalyticsServer", ""), "AnalyticsServer");
        var uploader = analyticsServer is null ? null : new EventUploader(analyticsServer);
        var log = new EventLog(Path.Combine(AppPaths.DataDir, "analytics"), GDPRManager.StatisticsChoice, uploader);
        uploader?.Attach(() => log.InstanceId, () => log.Properties);
        AnalyticsManager.sdk = log;
        GDPRManager.ConsentDecided = log.ConsentChanged;

        var configServer = ServiceAddress.From(Settings.Get("ConfigServer", ""), "ConfigServer");
        if (configServer is not null)
            RemoteConfigManager.service = new CloudRemoteConfig(configServer, Settings.Get("ConfigEnvironment", "production"),
                Path.Combine(AppPaths.DataDir, "remote-config.json"), GDPRManager.NetworkUseAllowed);
    }
}
