using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Fish;

/// <summary>
/// Paints the colour map of a fish type on the <see cref="FishUvLayout"/>: body with scales,
/// counter-shading and the pattern of its style; fins with rays, their colour, their edge band
/// and their translucency in the alpha channel (the body is opaque).
/// </summary>
public static class FishTexturePainter
{
    public static Image PaintAlbedo(FishPattern p, int size = FishUvLayout.Size)
    {
        var pal = FishPalette.For(p);
        var seed = DetRandom.StableHash(p.Id);
        var n1 = new Noise(seed);
        var n2 = new Noise(seed ^ 0x5bd1e995UL);
        var img = new Image(size, size);
        var rgba = img.Rgba;
        Parallel.For(0, size, y =>
        {
            float v = 1f - (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                var region = FishUvLayout.Locate(u, v, out float a, out float b);
                Rgb c; float alpha;
                if (region == FishUvLayout.Region.Body) { c = Body(p, pal, n1, n2, a, b); alpha = 1f; }
                else (c, alpha) = Fin(p, pal, n1, n2, region, a, b);
                int i = (y * size + x) * 4;
                rgba[i] = Rgb.ToByte(c.R); rgba[i + 1] = Rgb.ToByte(c.G); rgba[i + 2] = Rgb.ToByte(c.B); rgba[i + 3] = Rgb.ToByte(alpha);
            }
        });
        return img;
    }

    private static float S(float a, float b, float x) => FishScales.Smooth(a, b, x);

    private static Rgb Body(FishPattern p, FishPalette pal, Noise n1, Noise n2, float t, float around)
    {
        float up = MathF.Cos(around * MathF.Tau);          // 1 on the back, -1 on the belly
        float side = MathF.Sin(around * MathF.Tau);        // +1 right flank, -1 left flank
        var (h, rim) = FishScales.At(t, around, out float cell);
        // Noise sampled on the body as a cylinder so that the seam at the back does not show.
        float nx = MathF.Cos(around * MathF.Tau) * 1.6f, ny = MathF.Sin(around * MathF.Tau) * 1.6f;
        float big = n1.Fbm(t * 5f + nx, ny + 3.1f, 3);
        float fine = n2.Fbm(t * 14f + nx * 3, ny * 3 - 1.7f, 2);

        Rgb c = pal.Body;
        switch (p.Style)
        {
            case PatternStyle.Marble:
                {
                    float m = S(-0.05f, 0.12f, big + 0.15f * fine);
                    c = Rgb.Lerp(pal.Body.Lighten(0.85f), pal.Body, m);
                    break;
                }
            case PatternStyle.Koi:
                {
                    float red = S(0.02f, 0.1f, big + 0.1f);
                    float black = S(0.18f, 0.24f, n2.Fbm(t * 6f + nx, ny - 5f, 3));
                    c = Rgb.Lerp(pal.Body, pal.Accent, red);
                    c = Rgb.Lerp(c, Rgb.Bytes(18, 16, 22), black * 0.95f);
                    break;
                }
            case PatternStyle.Iridescent:
                {
                    float hueShift = 0.5f + 0.5f * MathF.Sin(t * 5f + big * 3f);
                    c = Rgb.Lerp(pal.Body, pal.Accent.Darken(0.3f), 0.35f + 0.3f * hueShift * S(0.15f, 0.4f, t));
                    break;
                }
            case PatternStyle.Grizzle:
                {
                    float speck = S(0.25f, 0.35f, fine);
                    c = Rgb.Lerp(pal.Body, pal.FinEdge.Lighten(0.4f), speck * 0.8f);
                    break;
                }
            case PatternStyle.Cellophane:
                c = Rgb.Lerp(pal.Body, pal.Belly, 0.3f + 0.2f * fine);
                break;
        }

        // Counter-shading: darker back, paler belly, a soft lateral line of light.
        c = c.Darken(0.28f * S(0.2f, 1f, up));
        c = Rgb.Lerp(c, Rgb.Lerp(c, pal.Belly, 0.8f), S(-0.35f, -0.95f, up));

        // Scales: dark grooves on the rims, shimmering crowns.
        float crown = S(0.55f, 0.9f, h);
        if (p.Style == PatternStyle.Dragon)
        {
            float plate = crown * S(-0.2f, 0.3f, up + 0.3f * big + 0.4f) * S(0.18f, 0.3f, t) * (0.7f + 0.3f * cell);
            c = Rgb.Lerp(c, pal.Accent, 0.85f * plate);
            c = c.Darken(0.3f * rim);
        }
        else
        {
            bool plain = p.Style is PatternStyle.Solid or PatternStyle.Bicolour;
            float shimmer = p.Style == PatternStyle.Iridescent ? 0.32f : plain ? 0.22f : 0.16f;
            if (p.Family == ColourFamily.Pearl && p.Style == PatternStyle.Solid) shimmer = 0.08f;
            // A plain fish shimmers in a paler shade of its own colour: the accent of some families
            // is a contrasting hue (blue on crimson) whose patches read as bruises on the flank.
            var glint = plain ? Rgb.Lerp(c.Lighten(0.35f), pal.Sheen, 0.35f) : pal.Accent;
            var iri = Rgb.Lerp(glint, pal.Sheen, 0.5f + 0.5f * MathF.Sin(t * 9f + around * 20f + big * 4f));
            // Scales catch the light unevenly: a few sparkle, most only glow a little.
            float sparkle = 0.35f + 0.65f * cell * cell;
            // Iridescence lives on the flanks; along the top of the back, where the sheen runs, a
            // patch per scale would break the streak into a row of bright squares.
            c = Rgb.Lerp(c, iri, shimmer * crown * sparkle * S(-0.6f, 0.2f, up) * (1f - 0.65f * S(0.45f, 0.9f, up)));
            c = c.Darken(0.05f * rim);
        }

        // Face: darker lips and a slightly darker crown of the head, a soft cheek patch behind the eye.
        float head = 1f - S(0.04f, 0.2f, t);
        c = c.Darken(0.18f * head * S(-0.2f, 0.8f, up));
        c = c.Darken(0.35f * (1f - S(0.0f, 0.045f, t)));
        // The lip line: a thin dark crease where the jaw closes against the upper lip.
        float lipDistance = MathF.Min(MathF.Abs(around - 0.25f), MathF.Abs(around - 0.75f));
        float lip = (1f - S(0.006f, 0.016f, lipDistance)) * (1f - S(FishBodyBuilder.MouthCornerT - 0.01f, FishBodyBuilder.MouthCornerT + 0.01f, t));
        c = c.Darken(0.55f * lip);
        if (p.Style == PatternStyle.Butterfly || p.Style == PatternStyle.Bicolour)
            c = Rgb.Lerp(c, pal.Fin, 0.5f * S(0.88f, 1f, t));
        // A faint side stripe pair on pale fish, so that they do not look flat.
        if (p.Family == ColourFamily.Pearl && p.Style == PatternStyle.Solid)
            c = Rgb.Lerp(c, pal.Accent, 0.08f * S(0.6f, 0.95f, MathF.Abs(side)) * S(0.25f, 0.5f, t));
        return c;
    }

    private static (Rgb, float) Fin(FishPattern p, FishPalette pal, Noise n1, Noise n2, FishUvLayout.Region region, float along, float @out)
    {
        // The pectoral rectangle holds the pectorals in its lower half and the ventrals above.
        bool pectoral = false;
        if (region == FishUvLayout.Region.Pectoral)
        {
            pectoral = @out < 0.5f;
            @out = pectoral ? @out * 2f : (@out - 0.5f) * 2f;
        }
        int rays = region switch { FishUvLayout.Region.Caudal => 22, FishUvLayout.Region.Dorsal => 14, FishUvLayout.Region.Anal => 18, _ => 9 };
        float rayWave = 0.5f + 0.5f * MathF.Cos(along * rays * MathF.Tau);
        float ray = MathF.Pow(rayWave, 5f);
        // Rays fork into two near the edge, as on long-finned fish.
        float fork = MathF.Pow(0.5f + 0.5f * MathF.Cos(along * rays * 2f * MathF.Tau), 6f) * S(0.55f, 0.8f, @out);
        ray = MathF.Max(ray * (1f - S(0.6f, 0.85f, @out)), fork);
        float big = n1.Fbm(along * 4f + (int)region * 7.3f, @out * 3f, 3);
        float fine = n2.Fbm(along * 24f, @out * 4f + (int)region * 3f, 2);

        Rgb c = Rgb.Lerp(pal.Fin, pal.Fin.Lighten(0.25f), @out * 0.4f);
        float opacity = pal.FinOpacity;
        switch (p.Style)
        {
            case PatternStyle.Butterfly:
                {
                    float band = S(0.52f, 0.58f, @out + 0.04f * big);
                    c = Rgb.Lerp(pal.Fin, pal.FinEdge, band);
                    c = Rgb.Lerp(c, pal.Fin.Darken(0.3f), S(0.88f, 0.93f, @out) * 0.6f);
                    opacity *= 1f - 0.45f * band;
                    break;
                }
            case PatternStyle.Marble:
                c = Rgb.Lerp(pal.Fin.Lighten(0.8f), pal.Fin, S(-0.05f, 0.12f, big + 0.1f * fine));
                break;
            case PatternStyle.Koi:
                {
                    float red = S(0.0f, 0.1f, big + 0.05f);
                    c = Rgb.Lerp(pal.Fin, pal.Accent, red * (1f - 0.5f * @out));
                    c = Rgb.Lerp(c, Rgb.Bytes(20, 18, 24), S(0.22f, 0.28f, fine) * 0.8f);
                    break;
                }
            case PatternStyle.Iridescent:
                {
                    var iri = Rgb.Lerp(pal.Accent, pal.Sheen, 0.5f + 0.5f * MathF.Sin(@out * 7f + along * 5f + big * 3f));
                    c = Rgb.Lerp(pal.Body.Lighten(0.05f), iri, 0.25f + 0.55f * S(0.1f, 0.8f, @out));
                    break;
                }
            case PatternStyle.Grizzle:
                {
                    float streak = S(0.2f, 0.45f, n2.Fbm(along * 30f, @out * 1.5f, 2) + 0.3f);
                    c = Rgb.Lerp(pal.Fin, pal.FinEdge.Lighten(0.5f), streak);
                    break;
                }
            case PatternStyle.Dragon:
                c = Rgb.Lerp(pal.Fin, pal.Fin.Lighten(0.2f), S(0.7f, 1f, @out));
                break;
            case PatternStyle.Cellophane:
                c = Rgb.Lerp(pal.Fin, Rgb.Bytes(255, 255, 255), 0.3f);
                break;
            default:
                c = Rgb.Lerp(c, pal.FinEdge, S(0.8f, 1f, @out) * 0.55f);
                break;
        }
        if (p.Family == ColourFamily.Mustard && p.Style != PatternStyle.Koi && p.Style != PatternStyle.Cellophane)
            c = Rgb.Lerp(pal.Body.Lighten(0.1f), c, S(0.12f, 0.35f, @out)); // blue near the body, mustard outwards
        if (p.Family == ColourFamily.BlackOrchid && p.Style is PatternStyle.Solid or PatternStyle.Iridescent)
            c = Rgb.Lerp(c, pal.FinEdge, 0.45f * ray); // the orchid's violet rays

        // Rays: a little darker and more opaque than the membrane between them.
        c = Rgb.Lerp(c, c.Darken(0.25f), ray * 0.6f);
        c = c.Lighten(0.06f * fine);
        float alpha = MathF.Min(0.97f, opacity * 1.12f) * (0.8f + 0.2f * ray) * (0.9f + 0.1f * S(0.0f, 0.2f, 1f - @out));
        // Towards the edge the membrane thins between the rays, and the rays run on a little past
        // it, so the fin ends in a soft scalloped fringe of ray tips rather than a cut line.
        alpha *= 1f - 0.3f * (1f - ray) * S(0.78f, 0.97f, @out);
        c = Rgb.Lerp(c, c.Lighten(0.18f), ray * S(0.6f, 0.95f, @out));
        float edge = 0.93f + 0.03f * fine + 0.022f * ray;
        alpha *= 1f - S(edge - 0.07f, edge, @out);
        // Pectorals are nearly clear, as on the real fish, and take the flank's colour: a clear fin
        // of another colour over the flank would show as a blotch of the mixed colour.
        // The fin root grows out of the body: its first stretch takes the body's colour where it
        // meets it and is opaque, so no seam shows between the flank and the fin.
        if (!pectoral && region is FishUvLayout.Region.Caudal or FishUvLayout.Region.Dorsal or FishUvLayout.Region.Anal)
        {
            float root = 1f - S(0f, 0.22f, @out);
            // The long fins along back and belly meet the body where it turns away from view and
            // shows darker than its flank: a root in the flank's own light colour would trace the
            // outline with a bright line.
            var (bt, ba, shade) = region switch
            {
                FishUvLayout.Region.Caudal => (0.99f, 0.06f + 0.38f * along, 0f),
                FishUvLayout.Region.Dorsal => (0.46f + 0.4f * along, 0.1f, 0.3f),
                _ => (0.36f + 0.59f * along, 0.4f, 0.3f),
            };
            c = Rgb.Lerp(c, Body(p, pal, n1, n2, bt, ba).Darken(shade), 0.85f * root);
            alpha += (1f - alpha) * root;
        }
        if (pectoral)
        {
            // Only the rays show; the membrane between them is almost clear and every border of
            // the fin fades, so no outline of the fin's shape lies over the flank.
            float soft = S(0f, 0.3f, along) * (1f - S(0.7f, 1f, along)) * S(0f, 0.3f, @out);
            alpha *= (0.08f + 0.3f * ray) * soft;
            c = Rgb.Lerp(pal.Body.Lighten(0.1f), c, 0.25f);
        }
        return (c, Math.Clamp(alpha, 0f, 1f));
    }
}
