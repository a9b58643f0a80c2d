using System.Numerics;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Painting;

/// <summary>
/// A paint layer on a mesh: one texture in memory that dabs are blended into, set as the
/// <see cref="PaintProperty"/> slot of every material of <see cref="Renderers"/>. Painting runs
/// on the CPU: a dab touches a few thousand pixels and marks the texture changed, and the
/// backend uploads it before the frame is drawn, so a dab shows in the frame it was made and the
/// pixels are always readable for saving without a read-back from the device.
/// Unpainted pixels hold <see cref="ClearColor"/> (neutral for a detail map: mid-grey).
/// </summary>
public sealed class PaintCanvas : Component
{
    public static readonly Color NeutralGrey = Color.FromBytes(128, 128, 128, 255);
    private static readonly Image DefaultMask = PaintBrush.SoftRound();

    private Texture? _texture;

    /// <summary>The material slot the paint goes into.</summary>
    public string PaintProperty { get; set; } = Shaders.DetailAlbedoMap;

    public Color ClearColor { get; set; } = NeutralGrey;

    /// <summary>The renderers whose materials show the paint.</summary>
    public List<Renderer> Renderers { get; } = new();

    /// <summary>Parts of the texture layout that dabs are kept inside (see <see cref="PaintRegion"/>).</summary>
    public List<PaintRegion> Regions { get; } = new();

    /// <summary>The paint texture, or none before <see cref="Create"/>.</summary>
    public Texture? PaintTexture => _texture;

    /// <summary>Dabs laid since the canvas was made (painted or erased, wrapped copies not counted).</summary>
    public long DabCount { get; private set; }

    /// <summary>Makes a cleared paint texture of the given size and puts it on the materials.</summary>
    public Texture Create(int width, int height)
    {
        _texture?.Dispose();
        var img = new Image(width, height);
        Fill(img, ClearColor);
        _texture = new Texture(img, Node?.Name + " paint")
        {
            Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false,
        };
        ApplyToMaterials();
        return _texture;
    }

    /// <summary>Puts the paint texture into every material of <see cref="Renderers"/> (after a material changed).</summary>
    public void ApplyToMaterials()
    {
        if (_texture is null) return;
        foreach (var r in Renderers)
            foreach (var m in r.Materials)
                m?.SetTexture(PaintProperty, _texture);
    }

    /// <summary>Replaces the paint with <paramref name="image"/> (its own size becomes the canvas size).</summary>
    public void ReplacePixels(Image image)
    {
        if (_texture is null || _texture.IsReleased) { _texture = new Texture(image.Clone(), Node?.Name + " paint") { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false }; ApplyToMaterials(); return; }
        _texture.Replace(image.Clone());
    }

    /// <summary>Clears the paint to <see cref="ClearColor"/>.</summary>
    public void ResetPaint()
    {
        if (_texture?.Pixels is not { } img) return;
        Fill(img, ClearColor);
        _texture.Apply();
    }

    /// <summary>Paints one dab centred on texture coordinate <paramref name="uv"/>; false without a paint texture.</summary>
    public bool PaintUV(Vector2 uv, PaintBrush brush) => Dab(uv, brush, brush.Color);

    /// <summary>Erases one dab back to <see cref="ClearColor"/>, with the brush's shape and opacity.</summary>
    public bool EraseUV(Vector2 uv, PaintBrush brush) => Dab(uv, brush, ClearColor with { A = brush.Color.A });

    /// <summary>Paints at a ray hit: at its texture coordinate, which only mesh volumes report.</summary>
    public bool Paint(in RaycastHit hit, PaintBrush brush) => hit.Collider is MeshCollider && PaintUV(hit.TextureCoord, brush);

    public bool Erase(in RaycastHit hit, PaintBrush brush) => hit.Collider is MeshCollider && EraseUV(hit.TextureCoord, brush);

    private bool Dab(Vector2 uv, PaintBrush brush, Color color)
    {
        if (_texture?.Pixels is not { } img || brush.Scale <= 0f || color.A <= 0f) return false;
        int w = img.Width, h = img.Height;
        float cx = uv.X * w, cy = (1f - uv.Y) * h;
        float rx = brush.Scale * w, ry = rx * (brush.Aspect > 0 ? brush.Aspect : 1f);
        // The region the dab's centre lies in bounds it; outside every region, the whole texture.
        int x0 = 0, y0 = 0, x1 = w, y1 = h;
        bool wrap = false;
        foreach (var r in Regions)
        {
            if (!r.Uv.Contains(uv)) continue;
            x0 = (int)MathF.Round(r.Uv.X * w); x1 = (int)MathF.Round(r.Uv.XMax * w);
            y0 = (int)MathF.Round((1f - r.Uv.YMax) * h); y1 = (int)MathF.Round((1f - r.Uv.Y) * h);
            wrap = r.WrapV;
            break;
        }
        var (cr, cg, cb, _) = color.ToBytes();
        var mask = brush.Mask ?? DefaultMask;
        var changed = Stamp(img, mask, cx, cy, rx, ry, x0, y0, x1, y1, cr, cg, cb, color.A);
        if (wrap)
        {
            // Past the seam: the same dab shifted by the region's height, clipped to the region.
            float band = y1 - y0;
            if (cy - ry < y0) changed = Union(changed, Stamp(img, mask, cx, cy + band, rx, ry, x0, y0, x1, y1, cr, cg, cb, color.A));
            if (cy + ry > y1) changed = Union(changed, Stamp(img, mask, cx, cy - band, rx, ry, x0, y0, x1, y1, cr, cg, cb, color.A));
        }
        DabCount++;
        // Only the touched rectangle goes to the device again.
        if (changed.X1 > changed.X0) _texture.Apply(changed.X0, changed.Y0, changed.X1 - changed.X0, changed.Y1 - changed.Y0);
        return true;
    }

    private readonly record struct Box(int X0, int Y0, int X1, int Y1);

    private static Box Union(Box a, Box b) =>
        a.X1 <= a.X0 ? b : b.X1 <= b.X0 ? a : new Box(Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));

    /// <summary>Blends one dab into the clip rectangle; returns the pixels it covered (empty when none).</summary>
    private static Box Stamp(Image img, Image mask, float cx, float cy, float rx, float ry,
        int clipX0, int clipY0, int clipX1, int clipY1, byte cr, byte cg, byte cb, float opacity)
    {
        int w = img.Width;
        int xa = Math.Max(clipX0, (int)MathF.Floor(cx - rx)), xb = Math.Min(clipX1, (int)MathF.Ceiling(cx + rx));
        int ya = Math.Max(clipY0, (int)MathF.Floor(cy - ry)), yb = Math.Min(clipY1, (int)MathF.Ceiling(cy + ry));
        if (xa >= xb || ya >= yb) return default;
        var px = img.Rgba;
        var mp = mask.Rgba;
        int mw = mask.Width, mh = mask.Height;
        float sx = mw / (2f * rx), sy = mh / (2f * ry);
        float op = opacity * (1f / 255f);
        for (int y = ya; y < yb; y++)
        {
            float my = (y + 0.5f - (cy - ry)) * sy - 0.5f;
            int my0 = (int)MathF.Floor(my);
            float fy = my - my0;
            for (int x = xa; x < xb; x++)
            {
                float mx = (x + 0.5f - (cx - rx)) * sx - 0.5f;
                int mx0 = (int)MathF.Floor(mx);
                float fx = mx - mx0;
                float m = Lerp(Lerp(MaskAt(mp, mw, mh, mx0, my0), MaskAt(mp, mw, mh, mx0 + 1, my0), fx),
                               Lerp(MaskAt(mp, mw, mh, mx0, my0 + 1), MaskAt(mp, mw, mh, mx0 + 1, my0 + 1), fx), fy);
                float a = m * op;
                if (a <= 0f) continue;
                int i = (y * w + x) * 4;
                px[i] = Blend(px[i], cr, a);
                px[i + 1] = Blend(px[i + 1], cg, a);
                px[i + 2] = Blend(px[i + 2], cb, a);
                px[i + 3] = 255;
            }
        }
        return new Box(xa, ya, xb, yb);
    }

    private static float MaskAt(byte[] mp, int mw, int mh, int x, int y) =>
        x < 0 || y < 0 || x >= mw || y >= mh ? 0f : mp[(y * mw + x) * 4 + 3];

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static byte Blend(byte from, byte to, float a) => (byte)(from + (to - from) * a + 0.5f);

    private static void Fill(Image img, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var px = img.Rgba;
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
    }

    protected internal override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }
}
