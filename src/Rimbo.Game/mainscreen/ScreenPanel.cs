using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.MainScreen;

/// <summary>Shows and hides a screen's panel; the screens' own content is built by their components.</summary>
internal static class ScreenPanel
{
    public static void Set(Node? panel, bool open) => panel?.SetActive(open);
}
