/*
 * Checks a node's world position, rotation and scale under its parents, and the order of siblings.
 * World values are read between edits, so a cached result that an ancestor's change failed to
 * invalidate would show as a wrong position.
 */
using System.Numerics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests;

public class TransformTests
{
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Fact]
    public void World_transforms_follow_every_change_of_an_ancestor()
    {
        var root = new Node("tank") { LocalPosition = new Vector3(50, 0, 0) };
        var mount = new Node("mount");
        mount.SetParent(root);
        var fish = new Node("fish") { LocalPosition = new Vector3(0, 0, 2) };
        fish.SetParent(mount);
        Assert.True(Near(new Vector3(50, 0, 2), fish.Position)); // computed and cached

        // A quarter turn about Y takes (0, 0, 2) to (2, 0, 0), giving 50 + 2 = 52; doubling the
        // root's scale next gives 50 + 4 = 54.
        mount.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.True(Near(new Vector3(52, 0, 0), fish.Position));
        root.LocalScale = new Vector3(2f);
        Assert.True(Near(new Vector3(54, 0, 0), fish.Position));
        root.LocalPosition = Vector3.Zero;
        Assert.True(Near(new Vector3(4, 0, 0), fish.Position));
        Assert.True(Near(Vector3.UnitX, fish.Forward));

        // Setting a world position goes back through the root's scale of 2, so Y = 2 becomes a
        // local 1.
        fish.Position = new Vector3(0, 2, 0);
        Assert.True(Near(new Vector3(0, 1, 0), fish.LocalPosition));
        Assert.True(Near(new Vector3(0, 2, 0), fish.Position));
    }

    [Fact]
    public void Reparenting_keeps_the_world_transform_when_asked()
    {
        var a = new Node("a") { LocalPosition = new Vector3(1, 2, 3), LocalEulerAngles = new Vector3(0, 45, 0), LocalScale = new Vector3(2f) };
        var b = new Node("b") { LocalPosition = new Vector3(-5, 0, 0), LocalEulerAngles = new Vector3(30, 0, 0) };
        var child = new Node("child") { LocalPosition = new Vector3(0, 1, 0) };
        child.SetParent(a);
        var worldPos = child.Position;
        var worldRot = child.Rotation;

        // The old parent has scale 2 and the new one 1, so the child's local scale must become 2
        // for its world size to stay.
        child.SetParent(b, keepWorld: true);
        Assert.True(Near(worldPos, child.Position));
        Assert.True(MathUtil.Angle(worldRot, child.Rotation) < 0.01f);
        Assert.True(Near(new Vector3(2f), child.LossyScale));

        var local = child.LocalPosition;
        child.SetParent(a);
        Assert.Equal(local, child.LocalPosition); // without keepWorld the local transform stays
        // The child hangs under a, so this would close a loop and is refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(child));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var parent = new Node("p");
        var x = new Node("x"); x.SetParent(parent);
        var y = new Node("y"); y.SetParent(parent);
        var z = new Node("z"); z.SetParent(parent);
        z.SetAsFirstSibling();
        Assert.Equal(new[] { "z", "x", "y" }, parent.Children.Select(c => c.Name));
        // From z, x, y this gives x, z, y; moving x to the end then leaves z, y, x.
        z.SiblingIndex = 1;
        x.SetAsLastSibling();
        Assert.Equal(new[] { "z", "y", "x" }, parent.Children.Select(c => c.Name));
        Assert.Equal(2, x.SiblingIndex);
    }
}
