using Rimbo.Engine.Scene;

namespace Rimbo.Game.MainScreen;

/// <summary>Only the busy flag the aquarium reads; the full class comes with the main screen.</summary>
public class Shop : Component
{
    public static bool isActive;

    static Shop() => Rimbo.Game.Core.GameStatics.OnReset(static () => isActive = false);
}
