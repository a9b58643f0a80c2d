using Rimbo.Engine.Scene;

namespace Rimbo.Game.MainScreen;

/// <summary>Only what the tanks call of the options screen; the full class comes with the main screen.</summary>
public class Options : Component
{
    public static bool isActive;

    static Options() => Rimbo.Game.Core.GameStatics.OnReset(static () => isActive = false);

    /// <summary>Refreshes the fish list after a tank switch.</summary>
    public virtual void UpdateFishList() { }
}
