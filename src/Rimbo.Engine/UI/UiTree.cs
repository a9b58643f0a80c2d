using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.UI;

/// <summary>Small helpers for the code that builds UI trees.</summary>
public static class UiTree
{
    /// <summary>
    /// A new UI node named <paramref name="name"/> under <paramref name="parent"/>, with its rect:
    /// added through the scene when the parent is in one (so it starts like any node), else attached.
    /// </summary>
    public static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        if (parent.Scene is { } scene) scene.Add(n, parent);
        else n.SetParent(parent);
        n.GetOrAddComponent<UIRect>();
        return n;
    }
}
