using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;

namespace Rimbo.Game.MainScreen;

/// <summary>The paint screen: open and closed, its busy flag and its back key.</summary>
public class PaintWindow : Component
{
    public static bool isActive;

    static PaintWindow() => GameStatics.OnReset(static () => isActive = false);

    public static void Open(Node? panel) { isActive = true; ScreenPanel.Set(panel, true); }

    public static void Close(Node? panel) { isActive = false; ScreenPanel.Set(panel, false); }

    /// <summary>The back key while painting: closes the screen.</summary>
    public virtual void OnBackKey() => UIManager.instance?.OnClickPaintClose();
}
