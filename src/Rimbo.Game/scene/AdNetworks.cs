using Rimbo.Engine.Platform;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.SceneSetup;

/// <summary>The desktop's two ad networks: the ad server of the <c>AdServer</c> setting, and the built-in house ads.</summary>
public static class AdNetworks
{
    public static void Install(Rimbo.Engine.SceneGraph.Scene scene)
    {
        AdControl.rewardUnitId = Settings.Get("RewardUnitId", AdControl.DefaultRewardUnitId);
        AdControl.sdk = new AdServerNetwork(ServiceAddress.From(Settings.Get("AdServer", ""), "AdServer"), scene.MainThread, GDPRManager.NetworkUseAllowed);
        SecondaryAdManager.network = new HouseAdNetwork(scene.MainThread);
    }
}
