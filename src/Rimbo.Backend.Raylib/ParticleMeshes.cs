/*
 * Keeps vertex arrays and one dynamic mesh per emitter, stored in the emitter's DeviceHandle, and
 * refills them from its particles for the camera at hand. Update returns the mesh as it is when it
 * was already built for this frame and camera; otherwise it grows the arrays if needed, writes
 * four corners per particle and passes them to GpuResources. The cameras share the emitter's mesh,
 * so one camera's quads must be drawn before Update runs for the next.
 */
using System.Numerics;
using Rimbo.Engine.Rendering;

namespace Rimbo.Backend.Raylib;

/// <summary>Builds each emitter's camera-facing quads into a dynamic device mesh, once per frame and camera.</summary>
internal static class ParticleMeshes
{
    private sealed class State
    {
        public GpuMesh? Gpu;
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public Vector2[] Uv = Array.Empty<Vector2>();
        public Engine.Rendering.Color[] Colors = Array.Empty<Engine.Rendering.Color>();
        public int[] Triangles = Array.Empty<int>();
        public int Frame = -1;
        public Camera? Camera;
        public int Capacity;
    }

    public static GpuMesh? Update(ParticleEmitter e, GpuResources gpu, Camera cam, int frame)
    {
        if (e.DeviceHandle is not State st) { st = new State(); e.DeviceHandle = st; }
        int count = e.ParticleCount;
        if (count == 0) return null;
        if (st.Frame == frame && st.Camera == cam && st.Gpu is not null) return st.Gpu;
        st.Frame = frame; st.Camera = cam;
        bool grow = count > st.Capacity;
        if (grow)
        {
            int cap = Math.Max(16, st.Capacity);
            while (cap < count) cap *= 2;
            // 16383 quads make 65532 vertices, so the highest index, 65531, still fits in 16 bits;
            // particles past that count are not drawn.
            cap = Math.Min(cap, 16383);
            st.Capacity = cap;
            st.Positions = new Vector3[cap * 4]; st.Normals = new Vector3[cap * 4];
            st.Uv = new Vector2[cap * 4]; st.Colors = new Engine.Rendering.Color[cap * 4];
            st.Triangles = new int[cap * 6];
            for (int i = 0; i < cap; i++)
            {
                int v = i * 4, t = i * 6;
                // Uv and indices depend only on the slot, so they are filled at growth and not per
                // frame. The corners run bottom left, top left, top right, bottom right, the order
                // the positions below must keep.
                st.Uv[v] = new(0, 0); st.Uv[v + 1] = new(0, 1); st.Uv[v + 2] = new(1, 1); st.Uv[v + 3] = new(1, 0);
                st.Triangles[t] = v; st.Triangles[t + 1] = v + 1; st.Triangles[t + 2] = v + 2;
                st.Triangles[t + 3] = v; st.Triangles[t + 4] = v + 2; st.Triangles[t + 5] = v + 3;
            }
        }
        count = Math.Min(count, st.Capacity);
        var right = cam.Node.Right; var up = cam.Node.Up; var back = -cam.Node.Forward;
        var ps = e.Particles;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref ps[i];
            var c = e.WorldPosition(p);
            float half = e.SizeOf(p) * 0.5f;
            float a = p.Rotation * MathF.PI / 180f;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            // Turns the half axes within the camera plane: at 90 degrees r points along up and u
            // along -right.
            var r = (right * cs + up * sn) * half;
            var u = (up * cs - right * sn) * half;
            int v = i * 4;
            st.Positions[v] = c - r - u; st.Positions[v + 1] = c - r + u; st.Positions[v + 2] = c + r + u; st.Positions[v + 3] = c + r - u;
            var col = e.ColorOf(p);
            st.Colors[v] = st.Colors[v + 1] = st.Colors[v + 2] = st.Colors[v + 3] = col;
            st.Normals[v] = st.Normals[v + 1] = st.Normals[v + 2] = st.Normals[v + 3] = back;
        }
        // Unused quads collapse to nothing.
        for (int i = count; i < st.Capacity; i++)
        {
            // The indices cover the whole capacity, so corners left from a fuller frame would
            // still show.
            int v = i * 4;
            st.Positions[v] = st.Positions[v + 1] = st.Positions[v + 2] = st.Positions[v + 3] = default;
        }
        st.Gpu ??= gpu.NewDynamic();
        bool full = grow || st.Gpu.Vao == 0;   // new, grown, or freed while undrawn
        gpu.Write(st.Gpu, st.Positions, st.Normals, null, full ? st.Uv : null, st.Colors, full ? st.Triangles : null, dynamic: true);
        return st.Gpu;
    }
}
