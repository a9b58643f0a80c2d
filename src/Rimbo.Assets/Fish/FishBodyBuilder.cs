using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Fish;

/// <summary>
/// Lofts the body from <see cref="FishShape"/>: rings of the cross-section along the spine, the
/// snout and tail root closed, the lower jaw weighted to the mouth bone with a mouth that opens
/// onto a dark cavity, and the two gill covers
/// with the gill membrane under them as separate flaps. Blend shape 0 opens the covers a little
/// (breathing); blend shape 1 flares them wide and spreads the dark membrane below.
/// </summary>
public static class FishBodyBuilder
{
    public const int Rings = 46, Around = 32;

    /// <summary>
    /// The coarser levels, finest first: rings kept along the body, columns kept around it (a
    /// divisor of <see cref="Around"/> by four, so both lip lines stay), rows and columns kept of
    /// each gill cover and membrane, and the largest size on screen (pixels across) each is drawn at.
    /// </summary>
    internal static readonly (int Rings, int Around, int FlapRows, int FlapCols, float MaxPixels)[] CoarseLevels =
    [
        (16, 32, 4, 9, 540f),
        (16, 16, 4, 5, 185f),
        (10, 16, 3, 5, 140f),
    ];

    /// <summary>
    /// The mouth: in front of <see cref="MouthCornerT"/> the surface is cut along the lip line
    /// (around 0.25 and 0.75, the middle of each flank), the lower half hangs from the mouth bone
    /// and the upper half from the head, so opening the jaw opens a gap onto the dark mouth
    /// cavity behind the lips.
    /// </summary>
    public const float MouthCornerT = 0.075f;

    /// <summary>The ring columns of the lip line: the right and the left mouth corner's line.</summary>
    public const int LipRight = Around / 4, LipLeft = 3 * Around / 4;

    /// <summary>The colour of the inside of the mouth (a vertex colour over the lip part of the map).</summary>
    public static readonly Color CavityColour = new(0.16f, 0.05f, 0.06f);

    public static Mesh Build()
    {
        var b = new MeshBuilder();
        // Two indices per ring column: the one the quads above the lip line use and the one
        // those below use. They differ only on the lip line in front of the mouth corner.
        var upper = new int[Rings, Around + 1];
        var lower = new int[Rings, Around + 1];
        var ringT = new float[Rings];
        for (int r = 0; r < Rings; r++)
        {
            // Denser rings at the head, where the shape changes fastest.
            float u = r / (float)(Rings - 1);
            float t = 0.004f + 0.996f * (0.6f * u + 0.4f * u * u);
            ringT[r] = t;
            for (int k = 0; k <= Around; k++)
            {
                float a = k / (float)Around;
                var p = FishShape.Surface(t, a);
                var uv = FishUvLayout.BodyUv(t, a);
                bool lip = k is LipRight or LipLeft;
                if (lip && t < MouthCornerT)
                {
                    upper[r, k] = b.Add(p, uv, Weight(t, a, jawSide: false));
                    lower[r, k] = b.Add(p, uv, Weight(t, a, jawSide: true));
                }
                else upper[r, k] = lower[r, k] = b.Add(p, uv, Weight(t, a, jawSide: IsBelowLip(k)));
            }
        }
        for (int r = 0; r < Rings - 1; r++)
        {
            for (int k = 0; k < Around; k++)
            {
                var idx = IsBelowLip(k) ? lower : upper;
                int a0 = idx[r, k], a1 = idx[r, k + 1], b0 = idx[r + 1, k], b1 = idx[r + 1, k + 1];
                var mid = (b.Positions[a0] + b.Positions[b1]) * 0.5f;
                var axis = new Vector3(0, FishShape.CentreY(FishShape.TOfZ(mid.Z)), mid.Z);
                b.Quad(a0, a1, b1, b0, mid - axis);
            }
        }
        // Caps: the snout tip, one for each lip, and the tail root.
        var noseP = new Vector3(0, FishShape.CentreY(0), FishShape.NoseZ + 0.01f);
        int noseUp = b.Add(noseP, FishUvLayout.BodyUv(0, 0f), Weight(0, 0f, jawSide: false));
        int noseLow = b.Add(noseP, FishUvLayout.BodyUv(0, 0.5f), Weight(0, 0.5f, jawSide: true));
        int tailCap = b.Add(new Vector3(0, FishShape.CentreY(1), FishShape.TailZ - 0.005f), FishUvLayout.BodyUv(1, 0.5f), BoneWeight.Single(FishRig.BTail));
        for (int k = 0; k < Around; k++)
        {
            bool below = IsBelowLip(k);
            var idx = below ? lower : upper;
            b.Tri(below ? noseLow : noseUp, idx[0, k], idx[0, k + 1], Vector3.UnitZ);
        }
        // The tail cap has a rim of its own, so the flank's last ring keeps its sideways normals
        // instead of bending round into a bright corner where the tail fin begins.
        var capRim = new int[Around + 1];
        for (int k = 0; k <= Around; k++)
        {
            int i = upper[Rings - 1, k];
            capRim[k] = b.Add(b.Positions[i], b.Uvs[i], b.Weights[i]);
        }
        for (int k = 0; k < Around; k++) b.Tri(tailCap, capRim[k], capRim[k + 1], -Vector3.UnitZ);
        int cavityFrom = b.Triangles.Count;
        AddMouthCavity(b, upper, lower, ringT, noseUp, noseLow);
        int cavityTo = b.Triangles.Count;
        int bodyVertexCount = b.Count;

        var breath = new List<Vector3>();
        var flare = new List<Vector3>();
        for (int i = 0; i < bodyVertexCount; i++) { breath.Add(Vector3.Zero); flare.Add(Vector3.Zero); }
        var flaps = new List<(int Start, int Rows, int Cols, Vector3 Outward)>();
        foreach (float side in new[] { 1f, -1f })
        {
            flaps.Add((b.Count, MembraneRows, MembraneCols, new Vector3(side, -0.5f, 0)));
            AddMembrane(b, side, breath, flare);
            flaps.Add((b.Count, CoverRows, CoverCols, new Vector3(side, 0, 0)));
            AddGillCover(b, side, breath, flare);
        }

        // The coarser levels: the same vertices, fewer of them joined. The mouth's inside is
        // small and seen only with the jaw open; every level keeps it whole.
        for (int level = 1; level <= CoarseLevels.Length; level++)
        {
            var (rings, around, flapRows, flapCols, maxPixels) = CoarseLevels[level - 1];
            b.Into(level, maxPixels);
            var rs = MeshBuilder.Spread(Rings, rings);
            int step = Around / around;
            for (int i = 0; i + 1 < rs.Length; i++)
                for (int k = 0; k < Around; k += step)
                {
                    var idx = IsBelowLip(k) ? lower : upper;
                    int a0 = idx[rs[i], k], a1 = idx[rs[i], k + step], b0 = idx[rs[i + 1], k], b1 = idx[rs[i + 1], k + step];
                    var mid = (b.Positions[a0] + b.Positions[b1]) * 0.5f;
                    var axis = new Vector3(0, FishShape.CentreY(FishShape.TOfZ(mid.Z)), mid.Z);
                    b.Quad(a0, a1, b1, b0, mid - axis);
                }
            for (int k = 0; k < Around; k += step)
            {
                bool below = IsBelowLip(k);
                var idx = below ? lower : upper;
                b.Tri(below ? noseLow : noseUp, idx[0, k], idx[0, k + step], Vector3.UnitZ);
                b.Tri(tailCap, capRim[k], capRim[k + step], -Vector3.UnitZ);
            }
            for (int t = cavityFrom; t < cavityTo; t += 3) b.TriRaw(b.Triangles[t], b.Triangles[t + 1], b.Triangles[t + 2]);
            foreach (var (start, rows, cols, outward) in flaps)
            {
                var fr = MeshBuilder.Spread(rows, flapRows);
                var fc = MeshBuilder.Spread(cols, flapCols);
                for (int i = 0; i + 1 < fr.Length; i++)
                    for (int j = 0; j + 1 < fc.Length; j++)
                    {
                        int a0 = start + fr[i] * cols + fc[j], a1 = start + fr[i] * cols + fc[j + 1];
                        int c0 = start + fr[i + 1] * cols + fc[j], c1 = start + fr[i + 1] * cols + fc[j + 1];
                        b.Quad(a0, a1, c1, c0, outward);
                    }
            }
        }
        b.Into(0);
        var mesh = b.Build("fish body", skinned: true);
        mesh.BlendShapes.Add(new BlendShape("breathing", breath.ToArray()));
        mesh.BlendShapes.Add(new BlendShape("flare", flare.ToArray()));
        return mesh;
    }

    /// <summary>Whether the quad starting at ring column <paramref name="k"/> lies below the lip line (the belly side).</summary>
    private static bool IsBelowLip(int k) => k >= LipRight && k < LipLeft;

    private static BoneWeight Weight(float t, float around, bool jawSide)
    {
        var w = FishRig.ChainWeight(t);
        // The lower jaw: in front of the mouth corner everything below the lip line moves with
        // the mouth bone as one piece; behind it the pull fades over the throat.
        float below = -MathF.Cos(around * MathF.Tau);
        float behind = FishScales.Smooth(MouthCornerT, MouthCornerT + 0.05f, t);
        // The chin follows the lips only in part, so the throat stretches instead of folding.
        float front = 1f - 0.55f * FishScales.Smooth(0.35f, 1f, below);
        float side = jawSide ? front + (FishScales.Smooth(-0.05f, 0.45f, below) * front - front) * behind : 0f;
        float jaw = side * (1f - behind);
        if (jaw <= 0.001f) return w;
        return new BoneWeight(FishRig.BMain, FishRig.BMouth, 0, 0, 1f - jaw, jaw, 0, 0);
    }

    /// <summary>
    /// The inside of the mouth, seen through the gap when the jaw opens: a dark roof from the
    /// upper lips up into the head, a dark floor from the lower lips down into the jaw, and the
    /// throat closing both at the mouth corner.
    /// </summary>
    private static void AddMouthCavity(MeshBuilder b, int[,] upper, int[,] lower, float[] ringT, int noseUp, int noseLow)
    {
        int last = 0;
        while (last + 1 < Rings && ringT[last + 1] < MouthCornerT) last++;
        var dark = CavityColour;
        var uv = FishUvLayout.BodyUv(0.01f, 0.5f);
        // Outer edges (the lip vertices themselves, copied so the cavity keeps its own normals and colour).
        int Copy(int i) => b.Add(b.Positions[i], uv, b.Weights[i], dark);
        int roofNose = Copy(noseUp), floorNose = Copy(noseLow);
        int prevRoofC = 0, prevFloorC = 0, prevUR = 0, prevUL = 0, prevLR = 0, prevLL = 0;
        for (int r = 0; r <= last + 1 && r < Rings; r++)
        {
            float t = ringT[r];
            float h = FishShape.HalfHeight(t), cy = FishShape.CentreY(t), z = FishShape.Z(t);
            int roofC = b.Add(new Vector3(0, cy + 0.45f * h, z), uv, Weight(t, 0f, jawSide: false), dark);
            int floorC = b.Add(new Vector3(0, cy - 0.45f * h, z), uv, Weight(t, 0.375f, jawSide: true), dark);
            int ur = Copy(upper[r, LipRight]), ul = Copy(upper[r, LipLeft]);
            int lr = Copy(lower[r, LipRight]), ll = Copy(lower[r, LipLeft]);
            // The roof faces down into the mouth, the floor up; the first strip meets at the snout tip.
            if (r == 0)
            {
                b.Tri(roofNose, ur, roofC, -Vector3.UnitY);
                b.Tri(roofNose, roofC, ul, -Vector3.UnitY);
                b.Tri(floorNose, lr, floorC, Vector3.UnitY);
                b.Tri(floorNose, floorC, ll, Vector3.UnitY);
            }
            else
            {
                b.Quad(prevUR, ur, roofC, prevRoofC, -Vector3.UnitY);
                b.Quad(prevRoofC, roofC, ul, prevUL, -Vector3.UnitY);
                b.Quad(prevLR, lr, floorC, prevFloorC, Vector3.UnitY);
                b.Quad(prevFloorC, floorC, ll, prevLL, Vector3.UnitY);
            }
            if (r > 0)
            {
                // A dividing wall down the middle, so that a look through one side's gap meets
                // the dark inside instead of the water seen through the other side's gap.
                foreach (float side in new[] { 1f, -1f })
                {
                    int a0 = Copy(prevRoofC), a1 = Copy(roofC), b1 = Copy(floorC), b0 = Copy(prevFloorC);
                    b.Quad(a0, a1, b1, b0, new Vector3(side, 0, 0));
                }
            }
            if (r == last + 1 || r == Rings - 1)
            {
                // The throat: closes roof and floor where the lips meet again.
                b.Quad(ur, roofC, floorC, lr, Vector3.UnitZ);
                b.Quad(roofC, ul, ll, floorC, Vector3.UnitZ);
                break;
            }
            prevRoofC = roofC; prevFloorC = floorC; prevUR = ur; prevUL = ul; prevLR = lr; prevLL = ll;
        }
    }

    private const float CoverT0 = 0.13f, CoverT1 = 0.27f;
    private const int CoverRows = 7, CoverCols = 9;

    /// <summary>The gill cover: a flap over the body surface, hinged along its front edge.</summary>
    private static void AddGillCover(MeshBuilder b, float side, List<Vector3> breath, List<Vector3> flare)
    {
        int start = b.Count;
        for (int i = 0; i < CoverRows; i++)
        {
            float u = i / (float)(CoverRows - 1);          // front (hinge) to rear edge
            for (int j = 0; j < CoverCols; j++)
            {
                float v = j / (float)(CoverCols - 1);      // upper to lower edge
                float a = 0.1f + 0.34f * v;                  // around the right flank ...
                // ... with a rounded rear edge: the middle reaches furthest back.
                float t = CoverT0 + (CoverT1 - CoverT0) * u * (0.72f + 0.28f * MathF.Sin(v * MathF.PI));
                float aa = side > 0 ? a : 1f - a;
                var p = FishShape.Surface(t, aa, 0.006f + 0.01f * u);
                b.Add(p, FishUvLayout.BodyUv(t, aa), BoneWeight.Single(FishRig.BMain));
                var outward = Vector3.Normalize(new Vector3(p.X, (p.Y - FishShape.CentreY(t)) * 0.6f, 0));
                // Breathing: the rear edge lifts a little. Flare: the whole cover swings out and forward.
                breath.Add(outward * (0.03f * u * u));
                flare.Add(outward * (0.16f * u) + new Vector3(0, -0.03f * v * u, 0.05f * u));
            }
        }
        for (int i = 0; i < CoverRows - 1; i++)
            for (int j = 0; j < CoverCols - 1; j++)
            {
                int a0 = start + i * CoverCols + j;
                b.Quad(a0, a0 + 1, a0 + CoverCols + 1, a0 + CoverCols, new Vector3(side, 0, 0));
            }
    }

    private const int MembraneRows = 5, MembraneCols = 9;

    /// <summary>The gill membrane ("beard"): tucked inside the throat at rest, spread below the covers when flaring.</summary>
    private static void AddMembrane(MeshBuilder b, float side, List<Vector3> breath, List<Vector3> flare)
    {
        int start = b.Count;
        const int rows = MembraneRows, cols = MembraneCols;
        for (int i = 0; i < rows; i++)
        {
            float u = i / (float)(rows - 1);
            for (int j = 0; j < cols; j++)
            {
                float v = j / (float)(cols - 1);
                float t = 0.12f + 0.14f * u;
                float a = 0.3f + 0.2f * v;
                float aa = side > 0 ? a : 1f - a;
                var surface = FishShape.Surface(t, aa);
                var centre = new Vector3(0, FishShape.CentreY(t), surface.Z);
                var inside = centre + (surface - centre) * 0.85f;
                // Dark throat colours: the darkened lip area of the map.
                b.Add(inside, FishUvLayout.BodyUv(0.015f, 0.5f + 0.04f * v), BoneWeight.Single(FishRig.BMain));
                var outward = Vector3.Normalize(new Vector3(surface.X * 1.4f, -0.35f - 0.1f * v, 0.05f));
                breath.Add(Vector3.Zero);
                float ruffle = 0.03f * MathF.Sin(v * 9f + u * 2f);
                flare.Add((surface - inside) + outward * (0.1f + 0.12f * u) + new Vector3(0, ruffle, 0.03f * u));
            }
        }
        for (int i = 0; i < rows - 1; i++)
            for (int j = 0; j < cols - 1; j++)
            {
                int a0 = start + i * cols + j;
                b.Quad(a0, a0 + 1, a0 + cols + 1, a0 + cols, new Vector3(side, -0.5f, 0));
            }
    }
}
