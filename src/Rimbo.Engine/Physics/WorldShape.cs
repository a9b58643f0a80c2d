using System.Numerics;

namespace Rimbo.Engine.Physics;

internal enum ShapeKind : byte { Sphere, Box, Capsule, Mesh }

/// <summary>
/// A volume in world space, with its axis-aligned bounds. Spheres use <see cref="Center"/> and
/// <see cref="Radius"/>; boxes (and the bounds box of a mesh) use the centre, three unit axes
/// and half extents along them; capsules use the segment <see cref="P0"/>-<see cref="P1"/> and
/// the radius.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Extents;
    public Vector3 P0, P1;
    public float Radius;
    public Vector3 Min, Max;

    public static void Sphere(Vector3 center, float radius, out WorldShape s)
    {
        s = default;
        s.Kind = ShapeKind.Sphere;
        s.Center = s.P0 = s.P1 = center;
        s.Radius = radius;
        var r = new Vector3(radius);
        s.Min = center - r;
        s.Max = center + r;
    }

    public static void Box(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, ShapeKind kind, out WorldShape s)
    {
        s = default;
        s.Kind = kind;
        s.Center = center;
        s.AxisX = ax; s.AxisY = ay; s.AxisZ = az;
        s.Extents = half;
        var reach = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        s.Min = center - reach;
        s.Max = center + reach;
    }

    public static void Capsule(Vector3 p0, Vector3 p1, float radius, out WorldShape s)
    {
        s = default;
        s.Kind = ShapeKind.Capsule;
        s.P0 = p0; s.P1 = p1;
        s.Center = (p0 + p1) * 0.5f;
        s.Radius = radius;
        var r = new Vector3(radius);
        s.Min = Vector3.Min(p0, p1) - r;
        s.Max = Vector3.Max(p0, p1) + r;
    }

    public readonly bool BoundsOverlap(in WorldShape o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>A world point in the box's frame (relative to its centre, along its axes).</summary>
    public readonly Vector3 ToBoxLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 BoxDirectionToLocal(Vector3 d) =>
        new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 FromBoxLocal(Vector3 p) => Center + AxisX * p.X + AxisY * p.Y + AxisZ * p.Z;
}
