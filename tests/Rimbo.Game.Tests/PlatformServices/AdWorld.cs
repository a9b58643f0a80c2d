using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.PlatformServices;
using Rimbo.Game.SceneSetup;
using Rimbo.Game.Tests.MainScreen;

namespace Rimbo.Game.Tests.PlatformServices;

/// <summary>
/// A main screen with both ad networks: the ad server client pointed at <paramref name="adServer"/>
/// (a closed loopback port by default: a server that is down), the built-in house ads, and the
/// ad screen over the canvas.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public readonly MainScreenWorld World;

    public AdWorld(string adServer = "http://127.0.0.1:9", Action? arrange = null, Func<bool>? consent = null)
    {
        // A player past the tutorial, so that no introduction popup stands in the way.
        World = new MainScreenWorld(start: false, arrange: () =>
        {
            DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            arrange?.Invoke();
        });
        var scene = World.Scene;
        scene.CreateNode("AdControl").AddComponent<AdControl>();
        scene.CreateNode("SecondaryAdManager").AddComponent<SecondaryAdManager>();
        AdControl.sdk = new AdServerNetwork(ServiceAddress.From(adServer, "AdServer"), scene.MainThread, consent ?? (() => true));
        SecondaryAdManager.network = new HouseAdNetwork(scene.MainThread);
        Screen = AdScreenScene.Build(World.Rig.Canvas.Node);
        World.StartUp();
    }

    public RewardedAdScreen Screen { get; }

    /// <summary>Steps frames until an ad is ready (the networks answer asynchronously).</summary>
    public bool WaitReady(bool checkDailyLimit = true) => WaitFor(() => AdControl.IsRewardLoaded(checkDailyLimit));

    /// <summary>Steps frames, in real time too, until <paramref name="condition"/> holds (at most 10 s).</summary>
    public bool WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < until)
        {
            World.Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Lets the ad run to its end and closes it.</summary>
    public void WatchToTheEnd()
    {
        World.Seconds(HouseAdNetwork.CardSeconds + 0.5f);
        Screen.Close();
        World.Host.StepFrames(2);
    }

    public float Volume => Services.Audio.MasterVolume;

    public void Dispose()
    {
        Services.Audio.MasterVolume = 1f;
        World.Dispose();
    }
}
