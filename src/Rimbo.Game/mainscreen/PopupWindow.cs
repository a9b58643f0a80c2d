using Rimbo.Engine.Scene;

namespace Rimbo.Game.MainScreen;

/// <summary>Only the busy flag the aquarium reads; the full class comes with the main screen.</summary>
public class PopupWindow : Component
{
    public static bool isActive;

    static PopupWindow() => Rimbo.Game.Core.GameStatics.OnReset(static () => isActive = false);
}
