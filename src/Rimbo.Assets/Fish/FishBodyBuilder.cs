using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Fish;

/// <summary>
/// Lofts the body from <see cref="FishShape"/>: rings of the cross-section along the spine, the
/// snout and tail root closed, the lower jaw weighted to the mouth bone, and the two gill covers
/// with the gill membrane under them as separate flaps. Blend shape 0 opens the covers a little
/// (breathing); blend shape 1 flares them wide and spreads the dark membrane below.
/// </summary>
public static class FishBodyBuilder
{
    public const int Rings = 46, Around = 32;

    public static Mesh Build()
    {
        var b = new MeshBuilder();
        var ringStart = new int[Rings];
        for (int r = 0; r < Rings; r++)
        {
            // Denser rings at the head, where the shape changes fastest.
            float u = r / (float)(Rings - 1);
            float t = 0.004f + 0.996f * (0.6f * u + 0.4f * u * u);
            ringStart[r] = b.Count;
            for (int k = 0; k <= Around; k++)
            {
                float a = k / (float)Around;
                var p = FishShape.Surface(t, a);
                b.Add(p, FishUvLayout.BodyUv(t, a), Weight(t, a));
            }
        }
        for (int r = 0; r < Rings - 1; r++)
        {
            for (int k = 0; k < Around; k++)
            {
                int a0 = ringStart[r] + k, a1 = a0 + 1, b0 = ringStart[r + 1] + k, b1 = b0 + 1;
                var mid = (b.Positions[a0] + b.Positions[b1]) * 0.5f;
                var axis = new Vector3(0, FishShape.CentreY(FishShape.TOfZ(mid.Z)), mid.Z);
                b.Quad(a0, a1, b1, b0, mid - axis);
            }
        }
        // Caps: the snout tip and the tail root.
        int nose = b.Add(new Vector3(0, FishShape.CentreY(0), FishShape.NoseZ + 0.01f), FishUvLayout.BodyUv(0, 0.5f), Weight(0, 0.5f));
        int tailCap = b.Add(new Vector3(0, FishShape.CentreY(1), FishShape.TailZ - 0.005f), FishUvLayout.BodyUv(1, 0.5f), BoneWeight.Single(FishRig.BTail));
        for (int k = 0; k < Around; k++)
        {
            b.Tri(nose, ringStart[0] + k, ringStart[0] + k + 1, Vector3.UnitZ);
            b.Tri(tailCap, ringStart[Rings - 1] + k, ringStart[Rings - 1] + k + 1, -Vector3.UnitZ);
        }
        int bodyVertexCount = b.Count;

        var breath = new List<Vector3>();
        var flare = new List<Vector3>();
        for (int i = 0; i < bodyVertexCount; i++) { breath.Add(Vector3.Zero); flare.Add(Vector3.Zero); }
        foreach (float side in new[] { 1f, -1f })
        {
            AddMembrane(b, side, breath, flare);
            AddGillCover(b, side, breath, flare);
        }
        var mesh = b.Build("fish body", skinned: true);
        mesh.BlendShapes.Add(new BlendShape("breathing", breath.ToArray()));
        mesh.BlendShapes.Add(new BlendShape("flare", flare.ToArray()));
        return mesh;
    }

    private static BoneWeight Weight(float t, float around)
    {
        var w = FishRig.ChainWeight(t);
        // The lower jaw: the front of the head below the mouth line follows the mouth bone.
        float below = -MathF.Cos(around * MathF.Tau);
        float jaw = (1f - FishScales.Smooth(0.05f, 0.12f, t)) * FishScales.Smooth(-0.05f, 0.45f, below);
        if (jaw <= 0.001f) return w;
        return new BoneWeight(FishRig.BMain, FishRig.BMouth, 0, 0, 1f - jaw, jaw, 0, 0);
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

    /// <summary>The gill membrane ("beard"): tucked inside the throat at rest, spread below the covers when flaring.</summary>
    private static void AddMembrane(MeshBuilder b, float side, List<Vector3> breath, List<Vector3> flare)
    {
        int start = b.Count;
        const int rows = 5, cols = 9;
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
