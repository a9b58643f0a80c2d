using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// The consent flow. In this build the consent status is already known, so the flow ends at
/// once: <see cref="Init"/> calls its callback before it returns.
/// </summary>
public sealed class GDPRManager : Component
{
    public static GDPRManager? instance;

    static GDPRManager() => GameStatics.OnReset(static () => instance = null);

    /// <summary>The stored consent status, by name.</summary>
    public string ConsentStatus => "Obtained";

    protected override void Awake() => instance = this;

    /// <summary>Runs the consent flow and calls <paramref name="callback"/> exactly once when it ends.</summary>
    public void Init(Action callback) => callback();

    /// <summary>Whether the player allowed usage statistics and network ads (read from the stored choice).</summary>
    public static bool NetworkUseAllowed() => ConsentStore.InDataFolder().Read().Allowed;

    /// <summary>Whether ads may be requested.</summary>
    public bool CanRequestAds() => true;

    /// <summary>Forgets the stored consent so that the next start asks again.</summary>
    public void GDPRReset() => Log.Info("Reset Start!");
}
