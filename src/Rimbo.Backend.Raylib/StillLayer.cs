using System.Numerics;
using System.Runtime.InteropServices;
using Rimbo.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// A camera's picture of its still scenery (opaque renderers flagged <see cref="Renderer.Static"/>),
/// colour and depth, kept between frames. Each frame the renderer lists what the layer shows, one
/// key for the view (camera, lights, tint by distance, clear colour, size) and one for every still item (renderer,
/// mesh and its version, material and its version, the versions of its textures, the model
/// matrix); the kept picture is used only when every key equals last frame's, otherwise it is
/// drawn again. So a tank switch, a resize or turn, a new background or ornament, or anything
/// else that changes what the layer shows redraws it in that same frame, and a stale layer is
/// never shown.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    internal struct ItemKey : IEquatable<ItemKey>
    {
        public object Renderer;
        public Material Material;
        public int MaterialVersion, TextureVersions;
        public GpuMesh Mesh;
        public int MeshVersion;
        public Matrix4x4 Model;

        public readonly bool Equals(ItemKey o) =>
            ReferenceEquals(Renderer, o.Renderer) && ReferenceEquals(Material, o.Material) && MaterialVersion == o.MaterialVersion
            && TextureVersions == o.TextureVersions && ReferenceEquals(Mesh, o.Mesh) && MeshVersion == o.MeshVersion && Model == o.Model;

        public override readonly bool Equals(object? obj) => obj is ItemKey k && Equals(k);
        public override readonly int GetHashCode() => HashCode.Combine(Renderer, Material, MaterialVersion, Mesh, MeshVersion);
    }

    internal struct ViewKey : IEquatable<ViewKey>
    {
        public Matrix4x4 ViewProj;
        public Vector3 CameraPos, AmbientSky, AmbientGround;
        public Vector4 L0, L1, L2, L3, C0, C1, C2, C3, Tint, TintRange;
        public int LightCount, Width, Height;
        public Color Clear;

        public readonly bool Equals(ViewKey o) =>
            ViewProj == o.ViewProj && CameraPos == o.CameraPos && AmbientSky == o.AmbientSky && AmbientGround == o.AmbientGround
            && L0 == o.L0 && L1 == o.L1 && L2 == o.L2 && L3 == o.L3 && C0 == o.C0 && C1 == o.C1 && C2 == o.C2 && C3 == o.C3
            && Tint == o.Tint && TintRange == o.TintRange && LightCount == o.LightCount && Width == o.Width && Height == o.Height && Clear.Equals(o.Clear);

        public override readonly bool Equals(object? obj) => obj is ViewKey k && Equals(k);
        public override readonly int GetHashCode() => HashCode.Combine(ViewProj, Width, Height, LightCount);
    }

    private ItemKey[] _kept = new ItemKey[64], _now = new ItemKey[64];
    private int _keptCount = -1, _nowCount;
    private ViewKey _keptView;
    private RenderTargetHandle? _target;

    /// <summary>How many times the layer was drawn (tests: it is drawn again on each change, and only then).</summary>
    public int Builds { get; private set; }

    public RenderTargetHandle? Target => _target;

    public void BeginKeys() => _nowCount = 0;

    public void AddKey(in ItemKey key)
    {
        if (_nowCount == _now.Length) Array.Resize(ref _now, _now.Length * 2);
        _now[_nowCount++] = key;
    }

    /// <summary>True when the kept picture shows exactly what the keys of this frame describe.</summary>
    public bool IsCurrent(in ViewKey view)
    {
        if (_target is null || _keptCount != _nowCount || !_keptView.Equals(view)) return false;
        if (_target.Width != view.Width || _target.Height != view.Height) return false;
        return _kept.AsSpan(0, _keptCount).SequenceEqual(_now.AsSpan(0, _nowCount));
    }

    /// <summary>Makes the layer's target fit and takes this frame's keys as what it will show; returns the target to draw into.</summary>
    public RenderTargetHandle Rebuild(in ViewKey view)
    {
        if (_target is null || _target.Width != view.Width || _target.Height != view.Height)
        {
            _target?.Release();
            _target = RenderTargetHandle.Create(view.Width, view.Height, depth: true);
        }
        (_kept, _now) = (_now, _kept);
        _keptCount = _nowCount;
        Array.Clear(_now, 0, _now.Length);
        _keptView = view;
        Builds++;
        return _target;
    }

    // Where the kept picture shows still scenery that takes caustic light (its alpha below 1):
    // counts over blocks of pixels, summed from the bottom left corner, for the build they were found for.
    private const int Block = 4;
    private int[] _receivers = [];
    private int _receiversBuild = -1, _blocksW, _blocksH;

    /// <summary>Reads the kept picture back, once per build, and notes where it takes caustic light.</summary>
    public unsafe void FindReceivers()
    {
        if (_target is null || _receiversBuild == Builds) return;
        int w = _target.Width, h = _target.Height;
        _blocksW = (w + Block - 1) / Block;
        _blocksH = (h + Block - 1) / Block;
        int stride = _blocksW + 1;
        if (_receivers.Length != stride * (_blocksH + 1)) _receivers = new int[stride * (_blocksH + 1)];
        else Array.Clear(_receivers);
        // Read where it lies, without a managed copy; its rows run from the bottom, like the blocks'.
        byte* rgba = (byte*)Rlgl.ReadTexturePixels(_target.ColorId, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        if (rgba == null) return;
        try
        {
            for (int y = 0; y < h; y++)
            {
                int row = (y / Block + 1) * stride + 1;
                byte* a = rgba + (long)y * w * 4 + 3;
                for (int x = 0; x < w; x++, a += 4)
                    if (*a < 255) _receivers[row + x / Block]++;
            }
        }
        finally { Raylib_cs.Raylib.MemFree(rgba); }
        for (int by = 1; by <= _blocksH; by++)
            for (int bx = 1; bx <= _blocksW; bx++)
                _receivers[by * stride + bx] += _receivers[(by - 1) * stride + bx] + _receivers[by * stride + bx - 1] - _receivers[(by - 1) * stride + bx - 1];
        _receiversBuild = Builds;
    }

    /// <summary>Whether the receivers of the kept picture are known and it is <paramref name="w"/> x <paramref name="h"/>.</summary>
    public bool KnowsReceivers(int w, int h) => _target is not null && _receiversBuild == Builds && _target.Width == w && _target.Height == h;

    /// <summary>
    /// Whether any kept pixel in the rectangle from (<paramref name="x0"/>, <paramref name="y0"/>)
    /// to (<paramref name="x1"/>, <paramref name="y1"/>) (pixels from the bottom left, the far ends
    /// excluded; rounded out to whole blocks) takes caustic light.
    /// </summary>
    public bool AnyReceiver(int x0, int y0, int x1, int y1)
    {
        int bx0 = Math.Clamp(x0 / Block, 0, _blocksW), by0 = Math.Clamp(y0 / Block, 0, _blocksH);
        int bx1 = Math.Clamp((x1 + Block - 1) / Block, 0, _blocksW), by1 = Math.Clamp((y1 + Block - 1) / Block, 0, _blocksH);
        if (bx1 <= bx0 || by1 <= by0) return false;
        int stride = _blocksW + 1;
        return _receivers[by1 * stride + bx1] - _receivers[by0 * stride + bx1] - _receivers[by1 * stride + bx0] + _receivers[by0 * stride + bx0] > 0;
    }

    /// <summary>Copies the kept colour and depth into <paramref name="dest"/> (same size).</summary>
    public void CopyTo(RenderTargetHandle dest)
    {
        const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBit = 0x4000, DepthBit = 0x100;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _target!.Fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, dest.Fbo);
        unsafe { Blit.Value(0, 0, _target.Width, _target.Height, 0, 0, dest.Width, dest.Height, ColorBit | DepthBit); }
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }

    // The binding's own declaration of the blit takes no arguments; the library's function takes
    // the two rectangles and the buffer mask, so it is called through its export.
    private static readonly unsafe Lazy<nint> BlitAddress = new(() =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)
        && NativeLibrary.TryGetExport(lib, "rlBlitFramebuffer", out var f) ? f : 0);

    /// <summary>True when the library offers the blit the layer needs (else the renderer draws every item every frame).</summary>
    public static bool Available => BlitAddress.Value != 0;

    private static unsafe class Blit
    {
        public static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> Value =
            (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void>)BlitAddress.Value;
    }

    public void Dispose()
    {
        _target?.Release();
        _target = null;
    }
}
