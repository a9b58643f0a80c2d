using System.Numerics;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Procedural;

/// <summary>
/// Collects vertices and triangles and makes an engine <see cref="Mesh"/> with smooth normals,
/// tangents from the texture coordinates and bounds. Triangles are given with an outward hint so
/// that the winding always comes out clockwise seen from the outside.
/// </summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<BoneWeight> Weights = new();
    public readonly List<Color> Colors = new();
    public readonly List<int> Triangles = new();

    /// <summary>Coarser triangle lists over the same vertices and the largest size on screen each is drawn at (see <see cref="MeshDetail"/>).</summary>
    public readonly List<(List<int> Triangles, float MaxPixels)> Coarser = new();

    private List<int>? _into;

    public int Count => Positions.Count;

    /// <summary>
    /// Where <see cref="Tri"/> and <see cref="Quad"/> put triangles from now on: 0 the full list,
    /// k the k-th coarser list (made on first use, drawn up to <paramref name="maxPixels"/> across).
    /// </summary>
    public void Into(int level, float maxPixels = 0)
    {
        if (level == 0) { _into = null; return; }
        while (Coarser.Count < level) Coarser.Add((new List<int>(), maxPixels));
        _into = Coarser[level - 1].Triangles;
    }

    /// <summary>
    /// <paramref name="count"/> indices from 0 to <paramref name="n"/> - 1, evenly spread and
    /// always with both ends: the rows or columns of a grid that a coarser level keeps.
    /// </summary>
    public static int[] Spread(int n, int count)
    {
        count = Math.Clamp(count, Math.Min(n, 2), n);
        var r = new int[count];
        for (int j = 0; j < count; j++) r[j] = count == 1 ? 0 : (int)MathF.Floor(j * (n - 1) / (float)(count - 1) + 0.5f);
        return r;
    }

    public int Add(Vector3 p, Vector2 uv, BoneWeight w = default, Color? color = null)
    {
        Positions.Add(p); Uvs.Add(uv); Weights.Add(w); Colors.Add(color ?? Color.White);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle whose front faces along <paramref name="outward"/>.</summary>
    public void Tri(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        var into = _into ?? Triangles;
        into.Add(a); into.Add(b); into.Add(c);
    }

    /// <summary>Adds the quad a-b-c-d (in order around its edge) facing along <paramref name="outward"/>.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Tri(a, b, c, outward);
        Tri(a, c, d, outward);
    }

    /// <summary>Adds a triangle as given (its winding decides its front).</summary>
    public void TriRaw(int a, int b, int c) { var into = _into ?? Triangles; into.Add(a); into.Add(b); into.Add(c); }

    public Mesh Build(string name, bool skinned)
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = Positions.ToArray(),
            Uv = Uvs.ToArray(),
            Colors = Colors.ToArray(),
            Triangles = Triangles.ToArray(),
            BoneWeights = skinned ? Weights.ToArray() : null,
        };
        m.RecalculateNormals();
        m.Tangents = ComputeTangents(m);
        m.RecalculateBounds();
        foreach (var (tri, maxPixels) in Coarser) m.DetailLevels.Add(new MeshDetailLevel(tri.ToArray(), maxPixels));
        return m;
    }

    public static Vector4[] ComputeTangents(Mesh m)
    {
        var v = m.Vertices; var uv = m.Uv!; var n = m.Normals!; var tri = m.Triangles;
        var tan = new Vector3[v.Length]; var bit = new Vector3[v.Length];
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            Vector3 e1 = v[b] - v[a], e2 = v[c] - v[a];
            Vector2 d1 = uv[b] - uv[a], d2 = uv[c] - uv[a];
            float det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f) continue;
            float r = 1f / det;
            var t = (e1 * d2.Y - e2 * d1.Y) * r;
            var bt = (e2 * d1.X - e1 * d2.X) * r;
            tan[a] += t; tan[b] += t; tan[c] += t;
            bit[a] += bt; bit[b] += bt; bit[c] += bt;
        }
        var result = new Vector4[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var t = tan[i] - n[i] * Vector3.Dot(n[i], tan[i]);
            if (t.LengthSquared() < 1e-12f) t = Vector3.Cross(n[i], MathF.Abs(n[i].Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            t = Vector3.Normalize(t);
            // Left-handed world: the sign says whether the bitangent is n x t or its opposite.
            float w = Vector3.Dot(Vector3.Cross(n[i], t), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        return result;
    }
}
