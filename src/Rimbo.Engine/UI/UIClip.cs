using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its node's children to the node's rectangle.</summary>
public sealed class UIClip : Component, IUIClipper
{
    public Rect ClipRect => (Node.GetOrAddComponent<UIRect>()).WorldRect;
}
