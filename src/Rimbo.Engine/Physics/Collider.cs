using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Physics;

/// <summary>
/// Base of every volume attached to a node. Sizes and centres are in the node's local space:
/// the node's world scale stretches them and its world rotation turns them. An enabled volume on
/// an active node takes part in contacts and ray casts; it belongs to its
/// <see cref="AttachedRigidbody"/> (or, without one, to its node), and volumes of one owner never
/// report contacts with each other.
/// </summary>
public abstract class Collider : Component
{
    // Registration with the scene's physics world; a cloned copy starts unregistered.
    internal int Slot = -1;
    internal int PhysicsId;

    /// <summary>Trigger volumes report contacts; a pair reports when at least one of its volumes is a trigger.</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>The nearest rigid body on this node or one of its ancestors, or null.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var n = Node; n is not null; n = n.Parent)
            {
                var list = n.Components;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is Rigidbody body && !body.IsDestroyed) return body;
            }
            return null;
        }
    }

    // The owner found last time, kept while no body joined or left the world and the node
    // still sits under the body's node with no other body in between.
    private Rigidbody? _ownerBody;
    private int _ownerVersion;

    /// <summary>Whose volume this is for contacts: the attached rigid body, else the node itself.</summary>
    internal object ContactOwner(int bodyVersion)
    {
        var body = _ownerBody;
        if (body is not null && _ownerVersion == bodyVersion && !body.IsDestroyed)
        {
            var target = body.Node;
            for (var n = Node; n is not null; n = n.Parent)
            {
                if (ReferenceEquals(n, target)) return body;
                if (HasBody(n)) break;
            }
        }
        body = AttachedRigidbody;
        _ownerBody = body;
        _ownerVersion = bodyVersion;
        return (object?)body ?? Node;
    }

    private static bool HasBody(Node n)
    {
        var list = n.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Rigidbody body && !body.IsDestroyed) return true;
        return false;
    }

    /// <summary>The world-space axis-aligned box around the volume as it is now.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Node is null) return default;
            ComputeShape(Node.LocalToWorld, out var s);
            return new Bounds((s.Min + s.Max) * 0.5f, (s.Max - s.Min) * 0.5f);
        }
    }

    /// <summary>The volume in world space for the node matrix <paramref name="world"/>.</summary>
    internal abstract void ComputeShape(in Matrix4x4 world, out WorldShape shape);

    protected internal override void OnEnable() => Scene?.Physics.Register(this);

    protected internal override void OnCloned(CloneMap map)
    {
        Slot = -1;
        PhysicsId = 0;
        _ownerBody = null;
        _ownerVersion = 0;
    }

    /// <summary>Unit direction and length of one row (a local axis) of a node matrix.</summary>
    internal static Vector3 Axis(in Matrix4x4 m, int row, out float length)
    {
        var v = row switch
        {
            0 => new Vector3(m.M11, m.M12, m.M13),
            1 => new Vector3(m.M21, m.M22, m.M23),
            _ => new Vector3(m.M31, m.M32, m.M33),
        };
        return Unit(v, row, out length);
    }

    /// <summary>The three local axes of a node matrix as unit vectors, with the scale along each.</summary>
    internal static void Axes(in Matrix4x4 m, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 scale)
    {
        x = Unit(new Vector3(m.M11, m.M12, m.M13), 0, out float sx);
        y = Unit(new Vector3(m.M21, m.M22, m.M23), 1, out float sy);
        z = Unit(new Vector3(m.M31, m.M32, m.M33), 2, out float sz);
        scale = new Vector3(sx, sy, sz);
    }

    private static Vector3 Unit(Vector3 v, int row, out float length)
    {
        length = v.Length();
        if (length > 1e-12f) return v / length;
        return row switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    }
}

/// <summary>A ball: centre and radius; the radius grows with the largest axis of the node's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override void ComputeShape(in Matrix4x4 world, out WorldShape shape)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        var c = Vector3.Transform(Center, world);
        WorldShape.Sphere(c, MathF.Abs(Radius) * MathF.Max(sx, MathF.Max(sy, sz)), out shape);
    }
}

/// <summary>A box: centre and size along the node's axes, turned with the node (an oriented box).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void ComputeShape(in Matrix4x4 world, out WorldShape shape)
    {
        Axes(world, out var ax, out var ay, out var az, out var scale);
        var half = Vector3.Abs(Size) * 0.5f * scale;
        WorldShape.Box(Vector3.Transform(Center, world), ax, ay, az, half, ShapeKind.Box, out shape);
    }
}

/// <summary>
/// A capsule: a segment along one local axis (<see cref="Direction"/>: 0 = x, 1 = y, 2 = z) with
/// a radius. <see cref="Height"/> is the whole length, caps included. The height scales with the
/// node's scale along that axis, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int _direction = 1;

    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    public int Direction
    {
        get => _direction;
        set => _direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    internal override void ComputeShape(in Matrix4x4 world, out WorldShape shape)
    {
        var axis = Axis(world, _direction, out var sa);
        Axis(world, (_direction + 1) % 3, out var s1);
        Axis(world, (_direction + 2) % 3, out var s2);
        float r = MathF.Abs(Radius) * MathF.Max(s1, s2);
        float half = MathF.Max(0f, MathF.Abs(Height) * sa * 0.5f - r);
        var c = Vector3.Transform(Center, world);
        WorldShape.Capsule(c - axis * half, c + axis * half, r, out shape);
    }
}

/// <summary>
/// Triangles of a mesh, for ray casts (which report the texture coordinate at the hit). Without
/// a <see cref="Mesh"/> of its own it uses the node's <see cref="MeshRenderer"/> mesh. Mesh
/// volumes take no part in contacts.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _boundsMesh;
    private Vector3[]? _boundsVertices;
    private int _boundsVersion = -1;
    private Bounds _localBounds;

    public Mesh? Mesh { get; set; }

    /// <summary>The mesh ray casts test: <see cref="Mesh"/>, else the node's renderer mesh.</summary>
    internal Mesh? EffectiveMesh => Mesh ?? Node?.GetComponent<MeshRenderer>()?.Mesh;

    internal Bounds LocalBounds(Mesh mesh)
    {
        if (!ReferenceEquals(mesh, _boundsMesh) || !ReferenceEquals(mesh.Vertices, _boundsVertices) || mesh.Version != _boundsVersion)
        {
            _boundsMesh = mesh;
            _boundsVertices = mesh.Vertices;
            _boundsVersion = mesh.Version;
            _localBounds = Bounds.FromPoints(mesh.Vertices);
        }
        return _localBounds;
    }

    internal override void ComputeShape(in Matrix4x4 world, out WorldShape shape)
    {
        var mesh = EffectiveMesh;
        var b = mesh is null ? default : LocalBounds(mesh);
        Axes(world, out var ax, out var ay, out var az, out var scale);
        WorldShape.Box(Vector3.Transform(b.Center, world), ax, ay, az, b.Extents * scale, ShapeKind.Mesh, out shape);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _boundsMesh = null;
        _boundsVertices = null;
        _boundsVersion = -1;
    }
}
