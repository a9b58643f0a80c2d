/*
 * Builds a domed eye mesh in a bone's local space and the shared glossy material that goes with
 * it. Build lays out points in fish space and sends them through the bone's WorldToLocal, so fish
 * space and world space must coincide when it is called. Vertices are added once; the coarser
 * levels only join fewer of them. Texture coordinates are polar around the image centre, which
 * ties the ring spacing to the radii PaintIris paints.
 */
using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Fish;

/// <summary>The eyes: glossy domes set into the head, a dark pupil in a metallic iris ring.</summary>
public static class FishEyes
{
    /// <summary>
    /// Made on first use and then shared, so a change to this material shows on every eye that uses
    /// it.
    /// </summary>
    private static readonly Lazy<Material> EyeMaterial = new(() =>
    {
        var m = Shaders.Create(Shaders.Lit, "fish eye");
        m.SetTexture(Shaders.MainTex, new Texture(128, 128, () => AssetCache.GetImage("fish", "eye", PaintIris), "fish eye")
        {
            Wrap = TextureWrap.Clamp,
        });
        m.SetFloat(Shaders.Glossiness, 0.97f);
        m.SetColor(Shaders.SpecColor, new Color(0.9f, 0.9f, 0.9f));
        m.SetColor(Shaders.RimColor, new Color(0.5f, 0.6f, 0.8f, 0.3f));
        return m;
    });

    public static Material Material => EyeMaterial.Value;

    /// <summary>The coarser levels, finest first: rings kept, one in how many segments kept, and the largest size on screen (pixels across) each is drawn at.</summary>
    internal static readonly (int Rings, int SegmentStep, float MaxPixels)[] CoarseLevels =
    [
        (5, 2, 70f),
        (3, 2, 40f),
    ];

    /// <summary>An eye mesh in the local space of <paramref name="bone"/>, the pupil facing <paramref name="outward"/> (fish space).</summary>
    public static Mesh Build(Node bone, Vector3 centreFish, Vector3 outward)
    {
        var b = new MeshBuilder();
        outward = Vector3.Normalize(outward);
        // Outward must not be vertical: the cross product would be zero and normalising it gives
        // NaN. For outward (1,0,0), e1 is (0,0,-1) and e2 is (0,1,0).
        var e1 = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward));
        var e2 = Vector3.Cross(outward, e1);
        const int rings = 10, seg = 28; // fine enough that the iris ring stays round in a close-up
        float r = FishRig.EyeRadius;
        var toLocal = bone.WorldToLocal;
        int tip = b.Add(Vector3.Transform(centreFish + outward * r * 0.72f, toLocal), new Vector2(0.5f, 0.5f));
        // Row 0 holds ring 1, since the tip stands in for ring 0. The extra column repeats the
        // first position, so j + 1 needs no wrap.
        var ringIdx = new int[rings, seg + 1];
        for (int i = 1; i <= rings; i++)
        {
            // The last ring lies at 1.45 radians, about 83 degrees from outward, and the back
            // stays open.
            float polar = i / (float)rings * 1.45f; // a little past the equator so that the dome sits in the head
            for (int j = 0; j <= seg; j++)
            {
                float az = j / (float)seg * MathF.Tau;
                var dir = outward * MathF.Cos(polar) + (e1 * MathF.Cos(az) + e2 * MathF.Sin(az)) * MathF.Sin(polar);
                var p = centreFish + new Vector3(dir.X * r * 0.72f, dir.Y * r, dir.Z * r);
                // Doubled, this radius is PaintIris's d: ring 4 gives 0.2, so d = 0.4, just inside
                // the pupil's edge at 0.42.
                float rad = MathF.Min(0.5f, polar / 1.45f * 0.5f);
                var uv = new Vector2(0.5f + rad * MathF.Cos(az), 0.5f + rad * MathF.Sin(az));
                ringIdx[i - 1, j] = b.Add(Vector3.Transform(p, toLocal), uv);
            }
        }
        var outLocal = Vector3.TransformNormal(outward, toLocal);
        for (int j = 0; j < seg; j++) b.Tri(tip, ringIdx[0, j], ringIdx[0, j + 1], outLocal);
        for (int i = 0; i < rings - 1; i++)
            for (int j = 0; j < seg; j++)
            {
                var a = ringIdx[i, j];
                // Each quad gets its own direction from the eye centre, because near the rim the
                // surface is almost at right angles to outLocal.
                var mid = b.Positions[a] - Vector3.Transform(centreFish, toLocal);
                b.Quad(a, ringIdx[i, j + 1], ringIdx[i + 1, j + 1], ringIdx[i + 1, j], mid);
            }
        for (int level = 1; level <= CoarseLevels.Length; level++)
        {
            var (keep, step, maxPixels) = CoarseLevels[level - 1];
            b.Into(level, maxPixels);
            var rs = MeshBuilder.Spread(rings, keep);
            // The step must divide seg: with 2 the last j is 26 and joins column 28, while 3 would
            // reach column 30, outside the array.
            for (int j = 0; j < seg; j += step) b.Tri(tip, ringIdx[rs[0], j], ringIdx[rs[0], j + step], outLocal);
            for (int i = 0; i + 1 < rs.Length; i++)
                for (int j = 0; j < seg; j += step)
                {
                    var a = ringIdx[rs[i], j];
                    var mid = b.Positions[a] - Vector3.Transform(centreFish, toLocal);
                    b.Quad(a, ringIdx[rs[i], j + step], ringIdx[rs[i + 1], j + step], ringIdx[rs[i + 1], j], mid);
                }
        }
        b.Into(0);
        return b.Build("fish eye", skinned: false);
    }

    private static Image PaintIris()
    {
        const int n = 128;
        var img = new Image(n, n);
        var noise = new Noise(77);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n - 0.5f, dy = (y + 0.5f) / n - 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) * 2f; // 0 centre, 1 rim
                float ang = MathF.Atan2(dy, dx);
                Rgb c;
                if (d < 0.42f) c = Rgb.Bytes(6, 6, 10);
                else if (d < 0.7f)
                {
                    // Around the iris the angle input spans about 38 units, across it d spans
                    // about 1, so the streaks run radially.
                    float streak = 0.5f + 0.5f * noise.Sample(ang * 6f, d * 4f);
                    c = Rgb.Lerp(Rgb.Bytes(150, 110, 40), Rgb.Bytes(230, 200, 120), streak);
                    c = Rgb.Lerp(c, Rgb.Bytes(20, 14, 10), FishScales.Smooth(0.6f, 0.7f, d));
                }
                else c = Rgb.Lerp(Rgb.Bytes(30, 24, 22), Rgb.Bytes(70, 60, 60), FishScales.Smooth(0.7f, 1f, d));
                img.SetPixel(x, y, c.ToColor());
            }
        return img;
    }
}
