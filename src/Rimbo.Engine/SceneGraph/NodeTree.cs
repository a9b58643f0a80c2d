namespace Rimbo.Engine.SceneGraph;

/// <summary>Small helpers for the code that builds node trees (templates and scenes).</summary>
public static class NodeTree
{
    /// <summary>A new node named <paramref name="name"/> under <paramref name="parent"/>.</summary>
    public static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent);
        return n;
    }
}
