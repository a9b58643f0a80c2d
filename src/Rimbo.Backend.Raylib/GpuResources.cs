using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using RC = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// A mesh on the device: one vertex array with five attribute buffers and 16-bit indices. The
/// index buffer holds the full triangle list first, then each coarser detail level's, one after
/// the other; a draw picks its range.
/// </summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint PositionVbo, UvVbo, NormalVbo, ColorVbo, TangentVbo, Ibo;
    /// <summary>Vertices, and indices of the full triangle list (level 0).</summary>
    public int VertexCount, IndexCount, Version = -1;
    /// <summary>Where each level's indices start in the index buffer and how many there are (level 0 is the full list).</summary>
    public int[] LevelStart = [0], LevelCount = [0];
    /// <summary>Indices in the index buffer, every level's together.</summary>
    public int IndexBufferCount;
    public int Levels => LevelStart.Length;
    public bool Dynamic;
    /// <summary>Frame it was last drawn in; device meshes left unused for a while are freed.</summary>
    public int LastUsed;
    public bool Listed;

    public void Release()
    {
        if (Vao == 0) return;
        Rlgl.UnloadVertexArray(Vao);
        foreach (var b in new[] { PositionVbo, UvVbo, NormalVbo, ColorVbo, TangentVbo, Ibo })
            if (b != 0) Rlgl.UnloadVertexBuffer(b);
        Vao = 0;
    }
}

/// <summary>A texture on the device and the version of the pixels it holds.</summary>
internal sealed class GpuTexture
{
    public uint Id;
    public int Width, Height, Version = -1;
    public bool Mipmapped;
    public int LastUsed;
    public bool Listed;
}

/// <summary>
/// Keeps device copies of meshes and textures in step with the engine's objects: uploads lazily,
/// re-uploads when <c>Version</c> moves, frees released textures on the main thread.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int TexMagFilter = 0x2800, TexMinFilter = 0x2801, TexWrapS = 0x2802, TexWrapT = 0x2803;
    private const int Nearest = 0x2600, Linear = 0x2601, LinearMipNearest = 0x2701, LinearMipLinear = 0x2703, Repeat = 0x2901, ClampToEdge = 0x812F;

    private readonly List<GpuTexture> _releasedTextures = new();
    private readonly List<RenderTargetHandle> _releasedTargets = new();
    private readonly List<GpuMesh> _allMeshes = new();
    private readonly List<GpuTexture> _allTextures = new();
    private int _frame;

    /// <summary>Frames a device copy may go undrawn before it is freed (it is made again if drawn later).</summary>
    public const int IdleFrames = 600;

    public uint White { get; }
    public uint FlatNormal { get; }
    public uint Grey { get; }
    public uint Black { get; }

    public GpuResources()
    {
        White = Solid(255, 255, 255, 255);
        FlatNormal = Solid(128, 128, 255, 255);
        Grey = Solid(128, 128, 128, 255);
        Black = Solid(0, 0, 0, 0);
        Texture.Released += OnReleased;
    }

    private static unsafe uint Solid(byte r, byte g, byte b, byte a)
    {
        byte* px = stackalloc byte[] { r, g, b, a };
        uint id = Rlgl.LoadTexture(px, 1, 1, RC.PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(id, TexWrapS, Repeat);
        Rlgl.TextureParameters(id, TexWrapT, Repeat);
        return id;
    }

    private void OnReleased(Texture t)
    {
        if (t.DeviceHandle is GpuTexture g) lock (_releasedTextures) _releasedTextures.Add(g);
        if (t.DeviceHandle is RenderTargetHandle rt) lock (_releasedTextures) _releasedTargets.Add(rt);
    }

    /// <summary>Frees what was released since the last call (on the main thread).</summary>
    public void CollectReleased()
    {
        lock (_releasedTextures)
        {
            foreach (var g in _releasedTextures) if (g.Id != 0) { Rlgl.UnloadTexture(g.Id); g.Id = 0; }
            _releasedTextures.Clear();
            foreach (var rt in _releasedTargets) rt.Release();
            _releasedTargets.Clear();
        }
    }

    // ------------------------------------------------------------------ textures

    /// <summary>The device id of <paramref name="texture"/>, uploading or refreshing its pixels; 0 when it has none.</summary>
    public uint TextureId(Texture? texture)
    {
        if (texture is null || texture.IsReleased) return 0;
        if (texture is RenderTexture rt) return RenderTargetHandle.Of(rt, this).ColorId;
        var g = texture.DeviceHandle as GpuTexture;
        if (g is not null && g.Version == texture.Version && g.Id != 0)
        {
            g.LastUsed = _frame;
            // Pixels made again for a reader since the upload are not kept either.
            if (texture.CanReleasePixels) texture.ReleasePixels();
            return g.Id;
        }
        var pixels = texture.Pixels;
        if (pixels is null) return 0;
        if (g is null) { g = new GpuTexture(); texture.DeviceHandle = g; }
        Upload(g, texture, pixels);
        // The device holds the texture now; a lazily made one is not kept in memory a second time.
        texture.ReleasePixels();
        g.LastUsed = _frame;
        if (!g.Listed) { g.Listed = true; _allTextures.Add(g); }
        return g.Id;
    }

    /// <summary>Pixel bytes uploaded to the device since start (the memory settler watches it for loading).</summary>
    public long UploadedBytes { get; private set; }

    private unsafe void Upload(GpuTexture g, Texture texture, Image pixels)
    {
        UploadedBytes += pixels.Rgba.LongLength;
        bool mip = texture.MipMaps && texture.Filter != TextureFilter.Point;
        var part = texture.TakeChangedRegion();
        bool sameShape = g.Id != 0 && g.Width == pixels.Width && g.Height == pixels.Height && g.Mipmapped == mip;
        // Rows are staged in native memory held for this upload only: a kept buffer would stay as
        // large as the largest texture ever uploaded, for the rest of the run.
        if (mip)
        {
            // The whole chain made here (see MipChain), rows from the bottom like render targets.
            long bytes = MipChain.TotalBytes(pixels.Width, pixels.Height);
            byte* p = (byte*)NativeMemory.Alloc((nuint)bytes);
            try
            {
                MipChain.Write(pixels, p, bottomUp: true);
                if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                g.Id = Rlgl.LoadTexture(p, pixels.Width, pixels.Height, RC.PixelFormat.UncompressedR8G8B8A8,
                    MipChain.Levels(pixels.Width, pixels.Height));
            }
            finally { NativeMemory.Free(p); }
        }
        else if (sameShape && !part.Whole)
        {
            // Only the part that changed (a paint dab): its rows, bottom-up like the rest.
            int rowBytes = part.Width * 4;
            byte* p = (byte*)NativeMemory.Alloc((nuint)(rowBytes * part.Height));
            try
            {
                var src = pixels.Rgba;
                for (int r = 0; r < part.Height; r++)
                {
                    int srcRow = part.Y + part.Height - 1 - r;
                    src.AsSpan((srcRow * pixels.Width + part.X) * 4, rowBytes).CopyTo(new Span<byte>(p + (long)r * rowBytes, rowBytes));
                }
                Rlgl.UpdateTexture(g.Id, part.X, pixels.Height - part.Y - part.Height, part.Width, part.Height, RC.PixelFormat.UncompressedR8G8B8A8, p);
            }
            finally { NativeMemory.Free(p); }
        }
        else
        {
            // Images are stored from the top row; the device (like render targets) keeps v = 0 at the bottom.
            long size = (long)pixels.Width * 4 * pixels.Height;
            byte* p = (byte*)NativeMemory.Alloc((nuint)size);
            try
            {
                MipChain.Write(pixels, p, bottomUp: true, levels: 1);
                if (sameShape) Rlgl.UpdateTexture(g.Id, 0, 0, pixels.Width, pixels.Height, RC.PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                    g.Id = Rlgl.LoadTexture(p, pixels.Width, pixels.Height, RC.PixelFormat.UncompressedR8G8B8A8, 1);
                }
            }
            finally { NativeMemory.Free(p); }
        }
        int wrap = texture.Wrap == TextureWrap.Repeat ? Repeat : ClampToEdge;
        Rlgl.TextureParameters(g.Id, TexWrapS, wrap);
        Rlgl.TextureParameters(g.Id, TexWrapT, wrap);
        Rlgl.TextureParameters(g.Id, TexMagFilter, texture.Filter == TextureFilter.Point ? Nearest : Linear);
        Rlgl.TextureParameters(g.Id, TexMinFilter, texture.Filter == TextureFilter.Point ? Nearest
            : !mip ? Linear : texture.Filter == TextureFilter.Trilinear ? LinearMipLinear : LinearMipNearest);
        g.Width = pixels.Width; g.Height = pixels.Height; g.Version = texture.Version; g.Mipmapped = mip;
    }

    public static void SetFilter(uint id, bool linear, bool clamp)
    {
        Rlgl.TextureParameters(id, TexMagFilter, linear ? Linear : Nearest);
        Rlgl.TextureParameters(id, TexMinFilter, linear ? Linear : Nearest);
        Rlgl.TextureParameters(id, TexWrapS, clamp ? ClampToEdge : Repeat);
        Rlgl.TextureParameters(id, TexWrapT, clamp ? ClampToEdge : Repeat);
    }

    // ------------------------------------------------------------------ meshes

    /// <summary>The device copy of <paramref name="mesh"/>, uploaded or refreshed when its version moved.</summary>
    public GpuMesh? MeshOf(Mesh? mesh)
    {
        if (mesh is null || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return null;
        var g = mesh.DeviceHandle as GpuMesh;
        if (g is not null && g.Version == mesh.Version && (g.Vao != 0 || mesh.Vertices.Length > ushort.MaxValue)) { g.LastUsed = _frame; return g; }
        if (mesh.Vertices.Length > ushort.MaxValue)
        {
            if (g is null) Log.Warning($"mesh {mesh.Name} has {mesh.Vertices.Length} vertices, more than 65535; not drawn");
            mesh.DeviceHandle = g ??= new GpuMesh { Version = mesh.Version };
            return null;
        }
        if (g is null) { g = new GpuMesh(); mesh.DeviceHandle = g; }
        Write(g, mesh.Vertices, mesh.Normals, mesh.Tangents, mesh.Uv, mesh.Colors, mesh.Triangles, mesh.Dynamic, levels: mesh.DetailLevels);
        g.Version = mesh.Version;
        return g;
    }

    /// <summary>A dynamic device mesh of its own (skinned meshes, particles), created on first use.</summary>
    public GpuMesh NewDynamic() => new() { Dynamic = true };

    /// <summary>
    /// Called once per frame: frees device meshes and textures that were not drawn for
    /// <see cref="IdleFrames"/> frames (destroyed fish, old text), so a long run does not pile them up.
    /// Render targets are kept: their pixels live only on the device.
    /// </summary>
    public void Sweep()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        int limit = _frame - IdleFrames;
        for (int i = _allMeshes.Count - 1; i >= 0; i--)
        {
            var m = _allMeshes[i];
            if (m.Vao != 0 && m.LastUsed >= limit) continue;
            m.Release();
            m.Listed = false;
            _allMeshes.RemoveAt(i);
        }
        for (int i = _allTextures.Count - 1; i >= 0; i--)
        {
            var t = _allTextures[i];
            if (t.Id != 0 && t.LastUsed >= limit) continue;
            if (t.Id != 0) { Rlgl.UnloadTexture(t.Id); t.Id = 0; }
            t.Version = -1;
            t.Listed = false;
            _allTextures.RemoveAt(i);
        }
    }

    /// <summary>Device meshes and textures alive now (for tests and logs).</summary>
    public (int Meshes, int Textures) LiveCounts => (_allMeshes.Count, _allTextures.Count);

    /// <summary>
    /// Writes vertex data into <paramref name="g"/>: in place when the vertex and index counts are
    /// unchanged and the buffers are dynamic, else by rebuilding them. Triangles arrive clockwise
    /// (the engine's front); they are stored counter-clockwise, the device's front. With
    /// <paramref name="triangles"/>, <paramref name="levels"/> are the coarser lists stored after
    /// them (none: the mesh has the full list only); without, the stored indices stay.
    /// </summary>
    public unsafe void Write(GpuMesh g, Vector3[] positions, Vector3[]? normals, Vector4[]? tangents, Vector2[]? uv,
        Engine.Rendering.Color[]? colors, int[]? triangles, bool dynamic, int vertexCount = -1, int indexCount = -1,
        IReadOnlyList<MeshDetailLevel>? levels = null)
    {
        int n = vertexCount < 0 ? positions.Length : vertexCount;
        int ni = triangles is null ? g.IndexCount : indexCount < 0 ? triangles.Length - triangles.Length % 3 : indexCount;
        int total = triangles is null ? g.IndexBufferCount : SetLevels(g, ni, levels);
        g.LastUsed = _frame;
        if (!g.Listed) { g.Listed = true; _allMeshes.Add(g); }
        bool inPlace = g.Vao != 0 && g.Dynamic && g.VertexCount == n && (triangles is null || g.IndexBufferCount == total);
        if (!inPlace)
        {
            g.Release();
            g.Dynamic = dynamic || g.Dynamic;
            g.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(g.Vao);
            fixed (Vector3* p = positions) g.PositionVbo = Attribute(0, 3, p, n * 12, g.Dynamic);
            g.UvVbo = WithDefault(1, 2, uv, n, new Vector2(0, 0), g.Dynamic);
            g.NormalVbo = WithDefault(2, 3, normals, n, Vector3.UnitY, g.Dynamic);
            g.ColorVbo = WithDefault(3, 4, colors, n, Engine.Rendering.Color.White, g.Dynamic);
            g.TangentVbo = WithDefault(4, 4, tangents, n, new Vector4(1, 0, 0, 1), g.Dynamic);
            ushort[] idx = ArrayPool<ushort>.Shared.Rent(Math.Max(total, 3));
            FillIndices(idx, triangles, ni, levels);
            fixed (ushort* p = idx) g.Ibo = Rlgl.LoadVertexBufferElement(p, total * 2, g.Dynamic);
            ArrayPool<ushort>.Shared.Return(idx);
            Rlgl.DisableVertexArray();
            g.VertexCount = n; g.IndexCount = ni; g.IndexBufferCount = total;
            return;
        }
        fixed (Vector3* p = positions) Rlgl.UpdateVertexBuffer(g.PositionVbo, p, n * 12, 0);
        if (uv is not null) fixed (Vector2* p = uv) Rlgl.UpdateVertexBuffer(g.UvVbo, p, n * 8, 0);
        if (normals is not null) fixed (Vector3* p = normals) Rlgl.UpdateVertexBuffer(g.NormalVbo, p, n * 12, 0);
        if (colors is not null) fixed (Engine.Rendering.Color* p = colors) Rlgl.UpdateVertexBuffer(g.ColorVbo, p, n * 16, 0);
        if (tangents is not null) fixed (Vector4* p = tangents) Rlgl.UpdateVertexBuffer(g.TangentVbo, p, n * 16, 0);
        if (triangles is not null)
        {
            ushort[] idx = ArrayPool<ushort>.Shared.Rent(Math.Max(total, 3));
            FillIndices(idx, triangles, ni, levels);
            fixed (ushort* p = idx) Rlgl.UpdateVertexBufferElements(g.Ibo, p, total * 2, 0);
            ArrayPool<ushort>.Shared.Return(idx);
        }
        g.IndexCount = ni;
    }

    /// <summary>Lays out the index ranges of the full list (<paramref name="full"/> indices) and the coarser ones; returns the indices in all.</summary>
    private static int SetLevels(GpuMesh g, int full, IReadOnlyList<MeshDetailLevel>? levels)
    {
        int count = 1 + (levels?.Count ?? 0);
        if (g.LevelStart.Length != count) { g.LevelStart = new int[count]; g.LevelCount = new int[count]; }
        g.LevelStart[0] = 0; g.LevelCount[0] = full;
        int at = full;
        for (int k = 1; k < count; k++)
        {
            var tri = levels![k - 1].Triangles;
            g.LevelStart[k] = at;
            g.LevelCount[k] = tri.Length - tri.Length % 3;
            at += g.LevelCount[k];
        }
        return at;
    }

    private static void FillIndices(ushort[] idx, int[]? triangles, int count, IReadOnlyList<MeshDetailLevel>? levels)
    {
        if (triangles is null) return;
        Reversed(idx, 0, triangles, count);
        int at = count;
        if (levels is null) return;
        foreach (var level in levels)
        {
            int c = level.Triangles.Length - level.Triangles.Length % 3;
            Reversed(idx, at, level.Triangles, c);
            at += c;
        }
    }

    private static void Reversed(ushort[] idx, int at, int[] triangles, int count)
    {
        for (int i = 0; i + 2 < count; i += 3)
        {
            idx[at + i] = (ushort)triangles[i];
            idx[at + i + 1] = (ushort)triangles[i + 2];
            idx[at + i + 2] = (ushort)triangles[i + 1];
        }
    }

    private static unsafe uint Attribute(uint location, int components, void* data, int bytes, bool dynamic)
    {
        uint vbo = Rlgl.LoadVertexBuffer(data, bytes, dynamic);
        Rlgl.SetVertexAttribute(location, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return vbo;
    }

    private static unsafe uint WithDefault<T>(uint location, int components, T[]? data, int n, T fallback, bool dynamic) where T : unmanaged
    {
        if (data is not null && data.Length >= n)
            fixed (T* p = data) return Attribute(location, components, p, n * sizeof(T), dynamic);
        var tmp = ArrayPool<T>.Shared.Rent(Math.Max(n, 1));
        Array.Fill(tmp, fallback, 0, n);
        uint vbo;
        fixed (T* p = tmp) vbo = Attribute(location, components, p, n * sizeof(T), dynamic);
        ArrayPool<T>.Shared.Return(tmp);
        return vbo;
    }

    public void Dispose()
    {
        Texture.Released -= OnReleased;
        CollectReleased();
        foreach (var m in _allMeshes) m.Release();
        _allMeshes.Clear();
        // Textures outlive a window (the asset libraries keep theirs): their device copies die
        // with this context, so the next window must upload them again, not draw stale ids.
        foreach (var t in _allTextures) { t.Id = 0; t.Version = -1; t.Listed = false; }
        _allTextures.Clear();
    }
}

/// <summary>A frame buffer with a colour texture and a depth texture that shaders can sample.</summary>
internal sealed class RenderTargetHandle
{
    public uint Fbo, ColorId, DepthId;
    public int Width, Height;

    /// <summary>The device made the textures and accepts the frame buffer (it refuses sizes it cannot hold).</summary>
    public bool Complete;

    public RC.RenderTexture2D AsRaylib => new()
    {
        Id = Fbo,
        Texture = new RC.Texture2D { Id = ColorId, Width = Width, Height = Height, Mipmaps = 1, Format = RC.PixelFormat.UncompressedR8G8B8A8 },
        Depth = new RC.Texture2D { Id = DepthId, Width = Width, Height = Height, Mipmaps = 1, Format = RC.PixelFormat.UncompressedR32 },
    };

    public static RenderTargetHandle Create(int width, int height, bool depth)
    {
        var h = new RenderTargetHandle { Width = width, Height = height };
        unsafe { h.ColorId = Rlgl.LoadTexture(null, width, height, RC.PixelFormat.UncompressedR8G8B8A8, 1); }
        GpuResources.SetFilter(h.ColorId, linear: true, clamp: true);
        h.Fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(h.Fbo, h.ColorId, RC.FramebufferAttachType.ColorChannel0, RC.FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            h.DepthId = Rlgl.LoadTextureDepth(width, height, false);
            GpuResources.SetFilter(h.DepthId, linear: false, clamp: true);
            Rlgl.FramebufferAttach(h.Fbo, h.DepthId, RC.FramebufferAttachType.Depth, RC.FramebufferAttachTextureType.Texture2D, 0);
        }
        h.Complete = h.ColorId != 0 && h.Fbo != 0 && Rlgl.FramebufferComplete(h.Fbo);
        if (!h.Complete) Log.Error($"render target {width}x{height} is not complete");
        Rlgl.DisableFramebuffer();
        return h;
    }

    /// <summary>The device target of an engine render texture, made (or remade at a new size) on demand.</summary>
    public static RenderTargetHandle Of(RenderTexture rt, GpuResources _)
    {
        if (rt.DeviceHandle is RenderTargetHandle h && h.Width == rt.Width && h.Height == rt.Height) return h;
        (rt.DeviceHandle as RenderTargetHandle)?.Release();
        h = Create(rt.Width, rt.Height, depth: true);
        rt.DeviceHandle = h;
        return h;
    }

    public void Release()
    {
        if (Fbo == 0) return;
        Rlgl.UnloadFramebuffer(Fbo);
        Rlgl.UnloadTexture(ColorId);
        if (DepthId != 0) Rlgl.UnloadTexture(DepthId);
        Fbo = ColorId = DepthId = 0;
    }

    /// <summary>Reads the colour texture into an image (rows from the top).</summary>
    public unsafe Image Read()
    {
        var img = new Image(Width, Height);
        byte* p = (byte*)Rlgl.ReadTexturePixels(ColorId, Width, Height, RC.PixelFormat.UncompressedR8G8B8A8);
        if (p == null) return img;
        int stride = Width * 4;
        for (int y = 0; y < Height; y++)
            Marshal.Copy((IntPtr)(p + (Height - 1 - y) * stride), img.Rgba, y * stride, stride);
        RL.MemFree(p);
        return img;
    }
}
