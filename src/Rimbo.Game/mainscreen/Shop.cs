using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;

namespace Rimbo.Game.MainScreen;

/// <summary>The shop screen: open and closed, and its busy flag. Its catalogue page is built by the shop's own parts.</summary>
public class Shop : Component
{
    public static bool isActive;

    static Shop() => GameStatics.OnReset(static () => isActive = false);

    public static void Open(Node? panel) { isActive = true; ScreenPanel.Set(panel, true); }

    public static void Close(Node? panel) { isActive = false; ScreenPanel.Set(panel, false); }
}
