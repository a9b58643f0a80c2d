using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Fish;

/// <summary>
/// What the cloth layer needs to know about the vertices of a fin mesh: each vertex's parent
/// (the next vertex towards the fin root, -1 for pinned root vertices), the rest distance to it,
/// how strongly it is pulled back to its animated place, and the one bone it is written back to.
/// </summary>
public sealed record FinClothLayout(int[] Parent, float[] RestLength, float[] Stiffness, int[] Bone);

/// <summary>The fins of one fin type: the mesh (caudal, dorsal, anal, ventrals, pectorals) and its cloth layout.</summary>
public sealed record FinSet(int FinType, Mesh Mesh, FinClothLayout Cloth);

/// <summary>
/// Builds the fins of the four fin types. 1: veil (a long tail that falls in a soft drape,
/// trailing dorsal and anal); 2: half-moon (a 180-degree D-shaped tail, tall dorsal, broad anal);
/// 3: crown (long fins whose rays reach past the webbing in points); 4: short (round short tail,
/// small fins). Each fin is a grid from its root on the body to its edge.
/// </summary>
public static class FishFinsBuilder
{
    private sealed class Grid(MeshBuilder b)
    {
        public readonly MeshBuilder B = b;
        public readonly List<int> Parent = new();
        public readonly List<float> Rest = new();
        public readonly List<float> Stiff = new();
        public readonly List<int> Bone = new();

        public int Add(Vector3 p, Vector2 uv, BoneWeight w, int parent, float stiffness, int bone)
        {
            int i = B.Add(p, uv, w);
            Parent.Add(parent);
            Rest.Add(parent < 0 ? 0f : Vector3.Distance(p, B.Positions[parent]));
            Stiff.Add(stiffness);
            Bone.Add(bone);
            return i;
        }
    }

    /// <summary>
    /// The coarser levels of every fin set, finest first: the share of each fin's columns and
    /// rows (root to edge) kept, evenly spread with both ends, and the largest size on screen
    /// (pixels across) each is drawn at. Every column stays: the pleats run across them, and the
    /// sheen on the pleats comes from their normals. The cloth moves every vertex, so a level
    /// switch moves nothing.
    /// </summary>
    internal static readonly (float ColumnsKept, float RowsKept, float MaxPixels)[] CoarseLevels =
    [
        (1f, 2 / 3f, 320f),
        (1f, 1 / 2f, 200f),
        (1f, 1 / 3f, 150f),
    ];

    public static FinSet Build(int finType)
    {
        var g = new Grid(new MeshBuilder());
        bool longFins = finType != 4;
        Caudal(g, finType);
        Dorsal(g, finType);
        Anal(g, finType);
        foreach (float side in new[] { 1f, -1f }) Ventral(g, side, longFins);
        foreach (float side in new[] { 1f, -1f }) Pectoral(g, side);
        var mesh = g.B.Build($"fins {finType}", skinned: true);
        return new FinSet(finType, mesh, new FinClothLayout(g.Parent.ToArray(), g.Rest.ToArray(), g.Stiff.ToArray(), g.Bone.ToArray()));
    }

    /// <summary>
    /// Adds a fin: <paramref name="root"/> and <paramref name="edge"/> give, for s across the fin,
    /// the root point and the edge point; rows in between sag by <paramref name="sag"/> x r^2 and
    /// ruffle sideways. Returns nothing; vertices and triangles go into the grid.
    /// </summary>
    private static void Fin(Grid g, int cols, int rows, Func<float, (Vector3 Root, BoneWeight W, int Bone)> root, Func<float, Vector3> edge,
        Vector3 sag, float ruffle, int ruffleWaves, (Vector2, Vector2) rect, Vector3 facing, float stiffRoot, float stiffTip, bool cloth = true)
    {
        var idx = new int[cols, rows];
        for (int c = 0; c < cols; c++)
        {
            float s = c / (float)(cols - 1);
            var (rp, w, bone) = root(s);
            var ep = edge(s);
            for (int r = 0; r < rows; r++)
            {
                float t = r / (float)(rows - 1);
                var p = Vector3.Lerp(rp, ep, t) + sag * (t * t);
                // Pleats: alternate folds that grow towards the edge, like a fan that is not fully open.
                p += facing * (ruffle * MathF.Sin(s * MathF.PI * ruffleWaves) * MathF.Pow(t, 1.4f));
                int parent = r == 0 ? -1 : idx[c, r - 1];
                float k = r == 0 ? 1f : (cloth ? stiffRoot + (stiffTip - stiffRoot) * t : 1f);
                idx[c, r] = g.Add(p, FishUvLayout.FinUv(rect, s, t), r == 0 ? w : BoneWeight.Single(bone), parent, k, bone);
            }
        }
        for (int c = 0; c < cols - 1; c++)
            for (int r = 0; r < rows - 1; r++)
                g.B.Quad(idx[c, r], idx[c + 1, r], idx[c + 1, r + 1], idx[c, r + 1], facing);
        for (int level = 1; level <= CoarseLevels.Length; level++)
        {
            var (colsKept, rowsKept, maxPixels) = CoarseLevels[level - 1];
            g.B.Into(level, maxPixels);
            // At least three columns, so a small fin keeps its fan's rounded edge.
            var cs = MeshBuilder.Spread(cols, Math.Max(Math.Min(cols, 3), (int)MathF.Ceiling(cols * colsKept - 1e-4f)));
            var rs = MeshBuilder.Spread(rows, (int)MathF.Ceiling(rows * rowsKept - 1e-4f));
            for (int c = 0; c + 1 < cs.Length; c++)
                for (int r = 0; r + 1 < rs.Length; r++)
                    g.B.Quad(idx[cs[c], rs[r]], idx[cs[c + 1], rs[r]], idx[cs[c + 1], rs[r + 1]], idx[cs[c], rs[r + 1]], facing);
        }
        g.B.Into(0);
    }

    private static float Spike(float s, int n) => MathF.Pow(MathF.Abs(MathF.Cos(s * n * MathF.PI)), 10f);

    private static void Caudal(Grid g, int type)
    {
        float h = FishShape.HalfHeight(1f) * 0.95f, cy = FishShape.CentreY(1f);
        const float RootZ = FishShape.TailZ + 0.12f;
        float rootT = FishShape.TOfZ(RootZ);
        float rootH = FishShape.HalfHeight(rootT) * 0.9f, rootCy = FishShape.CentreY(rootT);
        (float up, float down, float len, float droop, float ruffle) = type switch
        {
            1 => (40f, -72f, 2.0f, 0.35f, 0.06f),
            2 => (84f, -84f, 1.8f, 0.08f, 0.09f),
            3 => (64f, -64f, 1.7f, 0.18f, 0.05f),
            _ => (42f, -42f, 0.95f, 0.04f, 0.03f),
        };
        Fin(g, type == 3 ? 29 : 25, 10,
            // The root starts inside the tail root's flesh, so the fin grows out of the body
            // rather than butting against its end.
            s => (new Vector3(0, rootCy + rootH * (1 - 2 * s), RootZ), BoneWeight.Single(FishRig.BTail), FishRig.BTail),
            s =>
            {
                float phi = (up + (down - up) * s) * MathF.PI / 180f;
                float l = type switch
                {
                    1 => len * (0.78f + 0.32f * s) * (0.92f + 0.08f * MathF.Sin(s * MathF.PI)),
                    2 => len * (0.96f + 0.04f * MathF.Sin(s * MathF.PI)),
                    3 => len * (0.9f + 0.1f * MathF.Sin(s * MathF.PI)) * (0.82f + 0.3f * Spike(s, 7)),
                    _ => len * (0.8f + 0.25f * MathF.Sin(s * MathF.PI)),
                };
                var root = new Vector3(0, cy + h * (1 - 2 * s), FishShape.TailZ);
                return root + new Vector3(0, MathF.Sin(phi), -MathF.Cos(phi)) * l;
            },
            new Vector3(0, -droop * len, 0.05f), ruffle, 5, FishUvLayout.Caudal, Vector3.UnitX, 0.45f, 0.05f);
    }

    private static (Vector3, BoneWeight, int) OnBody(float t, float around)
    {
        var p = FishShape.Surface(t, around, -0.03f);
        var w = FishRig.ChainWeight(t);
        int bone = w.Weight1 > w.Weight0 ? w.Bone1 : w.Bone0;
        return (p, w, bone);
    }

    /// <summary>
    /// The long fins along the back and the belly, one builder for both: where each runs on the
    /// body, how tall it grows front to back, how far it sweeps back, and its shape per fin type.
    /// </summary>
    private sealed record MedianFin(
        float Around, float Up, int Cols, int SpikedCols, float ArcStart, float ArcSpan, float ArcScale, float ArcPhase,
        float Fullness, int Spikes, float SagZ, float Ruffle, int RuffleWaves, (Vector2, Vector2) Uv,
        Func<int, (float T0, float T1, float H0, float H1, float Back0, float Back1, float Droop)> Shape);

    private static readonly MedianFin DorsalFin = new(0f, 1f, 15, 17, 0.12f, 0.88f, 0.55f, 0.2f, 0.6f, 4, -0.05f, 0.04f, 4, FishUvLayout.Dorsal,
        type => type switch
        {
            1 => (0.46f, 0.86f, 0.5f, 0.7f, 0.35f, 1.25f, 0.12f),
            2 => (0.46f, 0.86f, 0.55f, 0.75f, 0.25f, 1.0f, 0.06f),
            3 => (0.48f, 0.86f, 0.5f, 0.62f, 0.35f, 1.1f, 0.1f),
            _ => (0.52f, 0.84f, 0.3f, 0.36f, 0.12f, 0.32f, 0.0f),
        });

    private static readonly MedianFin AnalFin = new(0.5f, -1f, 19, 21, 0.1f, 0.9f, 0.5f, 0.25f, 0.5f, 5, -0.08f, 0.035f, 5, FishUvLayout.Anal,
        type => type switch
        {
            1 => (0.36f, 0.95f, 0.42f, 0.62f, 0.15f, 1.1f, 0.3f),
            2 => (0.36f, 0.95f, 0.55f, 0.7f, 0.12f, 0.95f, 0.12f),
            3 => (0.36f, 0.95f, 0.5f, 0.62f, 0.15f, 1.0f, 0.2f),
            _ => (0.4f, 0.93f, 0.26f, 0.3f, 0.06f, 0.3f, 0.0f),
        });

    private static void Dorsal(Grid g, int type) => Median(g, type, DorsalFin);

    private static void Anal(Grid g, int type) => Median(g, type, AnalFin);

    private static void Median(Grid g, int type, MedianFin f)
    {
        var (t0, t1, h0, h1, back0, back1, droop) = f.Shape(type);
        Fin(g, type == 3 ? f.SpikedCols : f.Cols, 8,
            s => OnBody(t0 + (t1 - t0) * s, f.Around),
            s =>
            {
                var (root, _, _) = OnBody(t0 + (t1 - t0) * s, f.Around);
                float h = (h0 + (h1 - h0) * s) * MathF.Pow(MathF.Sin(MathF.PI * (f.ArcStart + f.ArcSpan * s) * f.ArcScale + f.ArcPhase), f.Fullness);
                if (type == 3) h *= 0.85f + 0.3f * Spike(s, f.Spikes);
                return root + new Vector3(0, f.Up * h, -(back0 + (back1 - back0) * s * s));
            },
            new Vector3(0, -droop, f.SagZ), type == 4 ? 0.01f : f.Ruffle, f.RuffleWaves, f.Uv, Vector3.UnitX, 0.5f, 0.06f);
    }

    private static void Ventral(Grid g, float side, bool longFins)
    {
        float len = longFins ? 0.95f : 0.55f;
        var baseP = FishShape.Surface(0.3f, side > 0 ? 0.46f : 0.54f, -0.01f);
        Fin(g, 3, 6,
            s => (baseP + new Vector3(0, 0, 0.05f - 0.1f * s), BoneWeight.Single(FishRig.BMain), FishRig.BMain),
            s => baseP + new Vector3(side * 0.18f, -len * 0.8f, -len * 0.55f - 0.06f * s),
            new Vector3(0, -0.05f, -0.05f), 0f, 1, (FishUvLayout.Pectoral.Min + new Vector2(0, 0.125f), new Vector2(0.25f, 0.125f)),
            new Vector3(side, 0, 0), 0.45f, 0.08f);
    }

    private static void Pectoral(Grid g, float side)
    {
        var rootC = FishRig.PectoralRoot with { X = side * FishRig.PectoralRoot.X };
        int bone = side > 0 ? FishRig.BFinR : FishRig.BFinL;
        Fin(g, 6, 4,
            s => (rootC + new Vector3(0, 0.06f - 0.12f * s, 0), BoneWeight.Single(bone), bone),
            s =>
            {
                float phi = (40f - 70f * s) * MathF.PI / 180f;
                float l = 0.42f * (0.8f + 0.25f * MathF.Sin(s * MathF.PI));
                return rootC + new Vector3(0, 0.06f - 0.12f * s, 0) + new Vector3(side * 0.55f, MathF.Sin(phi) * 0.6f, -MathF.Cos(phi)) * l;
            },
            Vector3.Zero, 0.01f, 2, (FishUvLayout.Pectoral.Min, new Vector2(0.25f, 0.125f)), new Vector3(side, 0, 0), 1f, 1f, cloth: false);
    }
}
