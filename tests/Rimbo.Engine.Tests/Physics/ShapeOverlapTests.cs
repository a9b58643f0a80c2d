using System.Numerics;
using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Physics;

public class ShapeOverlapTests
{
    private static WorldShape Shape(Collider c, Vector3 position, Vector3 euler, Vector3? scale = null)
    {
        var node = new Node("n") { Position = position, EulerAngles = euler, LocalScale = scale ?? Vector3.One };
        node.AddComponent(c);
        c.ComputeShape(node.LocalToWorld, out var s);
        return s;
    }

    private static BoxCollider Cube() => new();
    private static CapsuleCollider Capsule(int direction, float height = 2f, float radius = 0.5f) =>
        new() { Direction = direction, Height = height, Radius = radius };

    public static TheoryData<string, float, bool> Cases => new()
    {
        // Two cubes turned 45 deg about z, side by side on the diagonal: their boxes overlap,
        // their faces are 0.06 apart (0.75) or 0.01 into each other (0.7).
        { "diamonds", 0.75f, false },
        { "diamonds", 0.70f, true },
        // A cube turned about z above one turned about x: their edges cross; only the axis
        // across both edges separates them.
        { "crossed edges", 1.43f, false },
        { "crossed edges", 1.40f, true },
        // An upright capsule by a vertical edge of a cube, off along the diagonal: touches when
        // the offset per axis is at most 0.5 / sqrt 2 = 0.354.
        { "capsule by edge", 0.36f, false },
        { "capsule by edge", 0.34f, true },
        // Crossing capsules (x and z), one above the other, radii 0.5.
        { "crossed capsules", 1.01f, false },
        { "crossed capsules", 0.99f, true },
        // A z capsule beyond the end of an x capsule: the ends are 1.3 apart, or 0.85.
        { "capsule past the end", 0f, false },
        { "capsule at the end", 0f, true },
        // A capsule shorter than its diameter is a ball.
        { "short capsule vs sphere", 1.01f, false },
        { "short capsule vs sphere", 0.99f, true },
        // A small sphere deep inside a large box, a capsule passing through a box without an end inside.
        { "sphere inside box", 0f, true },
        { "capsule through box", 0f, true },
        // A flattened box (node scale 0.1 along y) turned 30 deg about x, with a sphere above its middle.
        { "flat box tilted, sphere", 0.35f, false },
        { "flat box tilted, sphere", 0.25f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Oriented_boxes_and_capsules_overlap_exactly(string name, float d, bool expected)
    {
        var (a, b) = name switch
        {
            "diamonds" =>
                (Shape(Cube(), Vector3.Zero, new(0, 0, 45)), Shape(Cube(), new(d, d, 0), new(0, 0, 45))),
            "crossed edges" =>
                (Shape(Cube(), Vector3.Zero, new(0, 0, 45)), Shape(Cube(), new(0, d, 0), new(45, 0, 0))),
            "capsule by edge" =>
                (Shape(Cube(), Vector3.Zero, Vector3.Zero), Shape(Capsule(1, 4f), new(0.5f + d, 0, 0.5f + d), Vector3.Zero)),
            "crossed capsules" =>
                (Shape(Capsule(0, 3f), Vector3.Zero, Vector3.Zero), Shape(Capsule(2, 3f), new(0, d, 0), Vector3.Zero)),
            "capsule past the end" =>
                (Shape(Capsule(0, 3f), Vector3.Zero, Vector3.Zero), Shape(Capsule(2, 3f), new(2.2f, 0.5f, 0), Vector3.Zero)),
            "capsule at the end" =>
                (Shape(Capsule(0, 3f), Vector3.Zero, Vector3.Zero), Shape(Capsule(2, 3f), new(1.8f, 0.3f, 0), Vector3.Zero)),
            "short capsule vs sphere" =>
                (Shape(Capsule(1, 0.5f), Vector3.Zero, Vector3.Zero), Shape(new SphereCollider(), new(0, d, 0), Vector3.Zero)),
            "sphere inside box" =>
                (Shape(new BoxCollider { Size = new(10, 10, 10) }, Vector3.Zero, new(10, 20, 30)), Shape(new SphereCollider { Radius = 0.1f }, new(1, 2, 1), Vector3.Zero)),
            "capsule through box" =>
                (Shape(Cube(), Vector3.Zero, new(0, 45, 0)), Shape(Capsule(0, 6f, 0.1f), new(0, 0.2f, 0.1f), new(0, 0, 10))),
            "flat box tilted, sphere" =>
                (Shape(new BoxCollider { Size = new(2, 1, 2) }, Vector3.Zero, new(30, 0, 0), new(1, 0.1f, 1)),
                 Shape(new SphereCollider { Radius = 0.2f }, new(0, d, 0), Vector3.Zero)),
            _ => throw new ArgumentException(name),
        };
        Assert.Equal(expected, ShapeOverlap.Overlaps(a, b));
        Assert.Equal(expected, ShapeOverlap.Overlaps(b, a));
    }
}
