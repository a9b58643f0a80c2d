using System.Numerics;
using Rimbo.Engine.Rendering;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// Skins meshes on the CPU once per frame: blend shapes are added to the rest pose with their
/// weights (0 to 100), then each vertex follows up to four bones by its weights. The result is in
/// world space and goes to a dynamic device mesh of the renderer's own.
/// </summary>
internal sealed class Skinner
{
    internal sealed class State
    {
        public GpuMesh? Gpu;
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public Vector4[] Tangents = Array.Empty<Vector4>();
        public Matrix4x4[] BoneMatrices = Array.Empty<Matrix4x4>();
        public int Frame = -1;
        public Mesh? Mesh;
        // What was uploaded besides the vertices: sent again only when one of them is replaced.
        public int[]? Triangles;
        public Vector2[]? Uv;
        public Color[]? Colors;
        public int Levels;
        public bool WorldSpace;

        public bool SameTopology(Mesh m) =>
            ReferenceEquals(Mesh, m) && ReferenceEquals(Triangles, m.Triangles) && ReferenceEquals(Uv, m.Uv)
            && ReferenceEquals(Colors, m.Colors) && Levels == m.DetailLevels.Count;

        public void Resize(int n)
        {
            // The length must match exactly, not just suffice, because Deform takes its vertex
            // count from Positions.Length.
            if (Positions.Length == n) return;
            Positions = new Vector3[n]; Normals = new Vector3[n]; Tangents = new Vector4[n];
        }
    }

    /// <summary>The skinned device mesh of <paramref name="r"/> for this frame and whether its vertices are in world space.</summary>
    public (GpuMesh? Mesh, bool WorldSpace) Update(SkinnedMeshRenderer r, GpuResources gpu, int frame)
    {
        var mesh = r.SharedMesh;
        if (mesh is null || mesh.Vertices.Length == 0 || mesh.Vertices.Length > ushort.MaxValue) return (null, false);
        if (r.DeviceHandle is not State st) { st = new State(); r.DeviceHandle = st; }
        if (st.Frame == frame && st.Gpu is not null) return (st.Gpu, st.WorldSpace);
        st.Frame = frame;
        int n = mesh.Vertices.Length;
        st.Resize(n);
        Deform(mesh, r, st);
        st.Gpu ??= gpu.NewDynamic();
        // Each frame moves the positions, normals and tangents only (a cloth mesh marks itself
        // changed every frame for that); the map coordinates, colours and triangles go again
        // with a new mesh or array, and when a device mesh freed while undrawn is rebuilt.
        bool topology = !st.SameTopology(mesh) || st.Gpu.Vao == 0 || st.Gpu.VertexCount != n;
        gpu.Write(st.Gpu, st.Positions, st.Normals, st.Tangents, topology ? mesh.Uv : null, topology ? mesh.Colors : null,
            topology ? mesh.Triangles : null, dynamic: true, levels: mesh.DetailLevels);
        st.Mesh = mesh; st.Triangles = mesh.Triangles; st.Uv = mesh.Uv; st.Colors = mesh.Colors; st.Levels = mesh.DetailLevels.Count;
        return (st.Gpu, st.WorldSpace);
    }

    internal static void Deform(Mesh mesh, SkinnedMeshRenderer r, State st)
    {
        var pos = st.Positions; var nrm = st.Normals; var tan = st.Tangents;
        int n = pos.Length;
        Array.Copy(mesh.Vertices, pos, n);
        // Missing or too short normals become straight up, and tangents the X axis, so later steps
        // can index every vertex.
        if (mesh.Normals is { } mn && mn.Length >= n) Array.Copy(mn, nrm, n); else Array.Fill(nrm, Vector3.UnitY);
        if (mesh.Tangents is { } mt && mt.Length >= n) Array.Copy(mt, tan, n); else Array.Fill(tan, new Vector4(1, 0, 0, 1));

        var weights = r.BlendShapeWeights;
        // Shapes without a weight, and weights without a shape, are ignored.
        for (int s = 0; s < mesh.BlendShapes.Count && s < weights.Length; s++)
        {
            // A weight of 25 adds a quarter of each delta; values outside 0 to 100 are not
            // clamped.
            float w = weights[s] / 100f;
            if (w == 0f) continue;
            var shape = mesh.BlendShapes[s];
            var dv = shape.DeltaVertices;
            int m = Math.Min(n, dv.Length);
            for (int i = 0; i < m; i++) pos[i] += dv[i] * w;
            if (shape.DeltaNormals is { } dn)
            {
                int k = Math.Min(n, dn.Length);
                for (int i = 0; i < k; i++) nrm[i] += dn[i] * w;
            }
        }

        var bones = r.Bones; var binds = mesh.BindPoses; var bw = mesh.BoneWeights;
        // Every vertex needs a weight entry, since the loop below reads one for each.
        st.WorldSpace = bones.Length > 0 && binds is not null && bw is not null && bw.Length >= n;
        if (!st.WorldSpace) return;
        if (st.BoneMatrices.Length != bones.Length) st.BoneMatrices = new Matrix4x4[bones.Length];
        var bm = st.BoneMatrices;
        for (int b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            var world = bone is null ? Matrix4x4.Identity : bone.LocalToWorld;
            // System.Numerics multiplies row vectors, so the bind pose applies first, then the
            // bone's world matrix. A bone past the bind poses uses its world matrix alone.
            bm[b] = b < binds!.Length ? binds[b] * world : world;
        }
        int last = bones.Length - 1;
        for (int i = 0; i < n; i++)
        {
            var w = bw![i];
            var p = pos[i]; var no = nrm[i]; var t = new Vector3(tan[i].X, tan[i].Y, tan[i].Z);
            Vector3 sp = default, sn = default, stn = default;
            // Bone indices are clamped to the list: with three bones, index 7 follows bone 2.
            Accumulate(ref sp, ref sn, ref stn, p, no, t, bm, Math.Clamp(w.Bone0, 0, last), w.Weight0);
            if (w.Weight1 != 0) Accumulate(ref sp, ref sn, ref stn, p, no, t, bm, Math.Clamp(w.Bone1, 0, last), w.Weight1);
            if (w.Weight2 != 0) Accumulate(ref sp, ref sn, ref stn, p, no, t, bm, Math.Clamp(w.Bone2, 0, last), w.Weight2);
            if (w.Weight3 != 0) Accumulate(ref sp, ref sn, ref stn, p, no, t, bm, Math.Clamp(w.Bone3, 0, last), w.Weight3);
            float total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
            // Weights of 0.5 and 0.3 sum to 0.8, which would pull the point towards the world
            // origin, so the position is divided by 0.8. Near-zero sums are left undivided.
            if (total > 1e-6f && MathF.Abs(total - 1f) > 1e-4f) { sp /= total; }
            pos[i] = sp;
            nrm[i] = sn;
            // W is carried over unchanged, as bones turn only the direction part.
            tan[i] = new Vector4(stn, tan[i].W);
        }
    }

    private static void Accumulate(ref Vector3 sp, ref Vector3 sn, ref Vector3 st, Vector3 p, Vector3 n, Vector3 t,
        Matrix4x4[] bm, int bone, float weight)
    {
        if (weight == 0f) return;
        ref readonly var m = ref bm[bone];
        // Transform includes the bone's translation; TransformNormal leaves it out, as directions
        // have no position.
        sp += Vector3.Transform(p, m) * weight;
        sn += Vector3.TransformNormal(n, m) * weight;
        st += Vector3.TransformNormal(t, m) * weight;
    }
}
