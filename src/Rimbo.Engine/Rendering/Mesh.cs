using System.Numerics;

namespace Rimbo.Engine.Rendering;

/// <summary>Up to four bone influences of one vertex.</summary>
public record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3)
{
    public static BoneWeight Single(int bone) => new(bone, 0, 0, 0, 1, 0, 0, 0);
}

/// <summary>A named set of per-vertex offsets, applied with a weight from 0 to 100.</summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }
}

/// <summary>Axis-aligned box: centre and half extents.</summary>
public record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new Bounds((min + max) / 2, (max - min) / 2);
    }

    public Bounds Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p); var max = Vector3.Max(Max, p);
        return new Bounds((min + max) / 2, (max - min) / 2);
    }

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// Geometry in the left-handed world: positions, normals, tangents, texture coordinates,
/// triangles (clockwise seen from the front), optional skinning (bone weights and bind poses)
/// and blend shapes. Change the arrays and call <see cref="MarkChanged"/> for dynamic meshes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[]? Normals { get; set; }
    public Vector4[]? Tangents { get; set; }
    public Vector2[]? Uv { get; set; }
    public Color[]? Colors { get; set; }
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public BoneWeight[]? BoneWeights { get; set; }

    /// <summary>Inverse bind matrix of each bone (row-vector convention, like node matrices).</summary>
    public Matrix4x4[]? BindPoses { get; set; }

    public List<BlendShape> BlendShapes { get; } = new();

    /// <summary>Coarser triangle lists over the same vertices for smaller sizes on screen, finest first (see <see cref="MeshDetail"/>).</summary>
    public List<MeshDetailLevel> DetailLevels { get; } = new();

    public Bounds Bounds { get; set; }

    /// <summary>Counts changes; the backend re-uploads when it differs from what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's device copy.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>True for meshes whose vertices change often (uploaded as a dynamic buffer).</summary>
    public bool Dynamic { get; set; }

    public int VertexCount => Vertices.Length;
    public int BlendShapeCount => BlendShapes.Count;

    public void MarkChanged() => Version++;

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(Vertices);

    /// <summary>Smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // Clockwise winding in a left-handed world: the cross product points to the front.
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    public Mesh Clone()
    {
        var m = new Mesh
        {
            Name = Name,
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[]?)Normals?.Clone(),
            Tangents = (Vector4[]?)Tangents?.Clone(),
            Uv = (Vector2[]?)Uv?.Clone(),
            Colors = (Color[]?)Colors?.Clone(),
            Triangles = (int[])Triangles.Clone(),
            BoneWeights = (BoneWeight[]?)BoneWeights?.Clone(),
            BindPoses = (Matrix4x4[]?)BindPoses?.Clone(),
            Bounds = Bounds,
            Dynamic = Dynamic,
        };
        m.BlendShapes.AddRange(BlendShapes);
        m.DetailLevels.AddRange(DetailLevels);
        return m;
    }
}
