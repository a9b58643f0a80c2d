using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>The tracking-authorization status query of platforms that have one; the desktop has none.</summary>
public sealed class AttManager : Component
{
    public static AttManager? instance;

    static AttManager() => GameStatics.OnReset(static () => instance = null);

    protected override void Awake() => instance = this;

    /// <summary>Always -1: there is no such authorization here.</summary>
    public static int GetStatus() => -1;
}
