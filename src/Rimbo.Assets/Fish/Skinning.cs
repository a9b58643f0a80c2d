using System.Numerics;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Fish;

/// <summary>
/// The skinning rule the fish meshes are made for, on the CPU: blend shapes first (weight 0 to
/// 100), then each vertex moved by its bones, world = vertex x bind pose x bone's local-to-world.
/// </summary>
public static class Skinning
{
    public static Vector3[] WorldVertices(SkinnedMeshRenderer r)
    {
        var m = r.SharedMesh ?? throw new InvalidOperationException("no mesh");
        var v = (Vector3[])m.Vertices.Clone();
        for (int s = 0; s < m.BlendShapes.Count; s++)
        {
            float w = r.GetBlendShapeWeight(s) / 100f;
            if (w == 0) continue;
            var d = m.BlendShapes[s].DeltaVertices;
            for (int i = 0; i < v.Length; i++) v[i] += d[i] * w;
        }
        var mats = new Matrix4x4[r.Bones.Length];
        for (int b = 0; b < mats.Length; b++) mats[b] = m.BindPoses![b] * r.Bones[b].LocalToWorld;
        var o = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var bw = m.BoneWeights![i];
            var p = Vector3.Transform(v[i], mats[bw.Bone0]) * bw.Weight0;
            if (bw.Weight1 > 0) p += Vector3.Transform(v[i], mats[bw.Bone1]) * bw.Weight1;
            if (bw.Weight2 > 0) p += Vector3.Transform(v[i], mats[bw.Bone2]) * bw.Weight2;
            if (bw.Weight3 > 0) p += Vector3.Transform(v[i], mats[bw.Bone3]) * bw.Weight3;
            o[i] = p;
        }
        return o;
    }
}
