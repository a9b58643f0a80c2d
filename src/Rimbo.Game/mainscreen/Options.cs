using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;

namespace Rimbo.Game.MainScreen;

/// <summary>The options screen: open and closed, its busy flag, and what the tanks call of it.</summary>
public class Options : Component
{
    public static bool isActive;

    static Options() => GameStatics.OnReset(static () => isActive = false);

    public static void Open(Node? panel) { isActive = true; ScreenPanel.Set(panel, true); }

    public static void Close(Node? panel) { isActive = false; ScreenPanel.Set(panel, false); }

    /// <summary>Refreshes the fish list after a tank switch.</summary>
    public virtual void UpdateFishList() { }
}
