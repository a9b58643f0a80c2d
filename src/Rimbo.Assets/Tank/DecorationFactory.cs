/*
 * Builds the tank's decorations in code: meshes from a few shape routines, materials through Lit,
 * and painted textures for leaves and stones. CreateTemplate picks a builder by id, and each
 * builder returns a new root node with its pieces as children; CreateTemplates wraps the results
 * in a list whose index is the id. Each builder starts its own DetRandom from a fixed name and
 * number and passes it on to the shape routines that need it, so the order of the draws is part of
 * the result: an added or moved draw changes the pieces after it.
 */
using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Tank;

/// <summary>
/// The decorations by id: 1 "Water plants" (leaves that sway), 2 "Crystal", 3 "Rounded Stones",
/// 4 "Gems". Each is a detached tree whose origin sits on the sand (the floor node), behind the
/// fish. Id 0 (none) and unknown ids give null.
/// </summary>
public static class DecorationFactory
{
    /// <summary>
    /// The highest id, not counting the empty id 0. CreateTemplates walks up to it, so raise it
    /// together with a new case in CreateTemplate.
    /// </summary>
    public const int Count = 4;

    /// <summary>
    /// Each call builds new nodes, meshes and materials; only the two lazy textures are shared
    /// between calls.
    /// </summary>
    public static Node? CreateTemplate(int id) => id switch
    {
        1 => WaterPlants(),
        2 => Crystal(),
        3 => Stones(),
        4 => Gems(),
        _ => null,
    };

    /// <summary>Templates by id, index 0 empty, as the tank wants them.</summary>
    public static List<Template?> CreateTemplates()
    {
        var list = new List<Template?> { null };
        // The ! holds because every id from 1 to Count has a case in the switch. Adding in rising
        // order after the leading null keeps list index and id equal.
        for (int i = 1; i <= Count; i++) list.Add(new Template(CreateTemplate(i)!));
        return list;
    }

    /// <summary>
    /// A null texture or rim leaves those shader properties untouched, at whatever Shaders.Create
    /// gave them. The rim's power is set only along with its colour.
    /// </summary>
    private static Material Lit(string name, Color color, float gloss, Texture? tex = null, bool doubleSided = false, float metallic = 0f, Color? rim = null)
    {
        var m = Shaders.Create(Shaders.Lit, name);
        m.SetColor(Shaders.Color, color);
        m.SetFloat(Shaders.Glossiness, gloss);
        m.SetFloat(Shaders.Metallic, metallic);
        if (rim is { } r) { m.SetColor(Shaders.RimColor, r); m.SetFloat(Shaders.RimPower, 2.5f); }
        if (tex is not null) m.SetTexture(Shaders.MainTex, tex);
        m.DoubleSided = doubleSided;
        return m;
    }

    // ---------------------------------------------------------------- water plants

    private static readonly Lazy<Texture> LeafTexture = new(() => new Texture(64, 256, () => AssetCache.GetImage("deco", "leaf", () =>
    {
        var img = new Image(64, 256);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 64; x++)
            {
                // Image row 0 is the top, so v is flipped to be 1 at the leaf's tip and 0 at its
                // base, matching the mesh's texture coordinates. Dividing by 255 and 63 makes both
                // borders land exactly on 0 and 1.
                float v = 1f - y / 255f, u = x / 63f;
                var c = Rgb.Lerp(Rgb.Bytes(28, 84, 40), Rgb.Bytes(118, 190, 88), MathF.Pow(v, 0.8f));
                // A narrow bell curve around the middle: 1 at u = 0.5, and down to about 0.37 at
                // 1/14 of the width, some 4.5 pixels, to either side.
                float vein = MathF.Exp(-MathF.Pow((u - 0.5f) * 14f, 2));
                c = Rgb.Lerp(c, c.Lighten(0.35f), vein * 0.6f);
                float side = MathF.Abs(u - 0.5f) * 2;
                c = c.Darken(0.15f * side * side);
                img.SetPixel(x, y, c.ToColor());
            }
        return img;
    }), "leaf"));

    /// <summary>
    /// Builds a ribbon of 13 cross-sections with two vertices each. The height is handed back
    /// because PlantSway needs it to tell how far up the leaf a vertex lies.
    /// </summary>
    private static Mesh Leaf(DetRandom rng, out float height)
    {
        var b = new MeshBuilder();
        height = rng.Range(2.5f, 6.5f);
        float width = rng.Range(0.25f, 0.5f), curl = rng.Range(-1.2f, 1.2f), twist = rng.Range(-0.8f, 0.8f);
        const int seg = 12;
        for (int i = 0; i <= seg; i++)
        {
            float t = i / (float)seg;
            // Half the leaf's width at t. The base starts at sin(0.15π), about 45% of width, and
            // the sine falls to zero at the tip. Without the Min its argument would reach 1.05π
            // there, turn negative and cross the two edges over.
            float w = width * MathF.Sin(MathF.PI * MathF.Min(1f, 0.15f + t * 0.9f)) * (1f - 0.3f * t);
            // The squared t lets the leaf leave the sand upright and curve mostly near its tip. Y
            // stays exactly height * t, which PlantSway relies on.
            var centre = new Vector3(curl * t * t, height * t, 0.3f * curl * t * t);
            var across = new Vector3(MathF.Cos(twist * t), 0, MathF.Sin(twist * t)) * w;
            b.Add(centre - across, new Vector2(0, t));
            b.Add(centre + across, new Vector2(1, t));
        }
        // Section i owns vertices 2i and 2i + 1, so the corners go round the quad: left, right,
        // upper right, upper left. The leaf material is double-sided, so one layer of faces is
        // enough.
        for (int i = 0; i < seg; i++)
            b.Quad(i * 2, i * 2 + 1, i * 2 + 3, i * 2 + 2, -Vector3.UnitZ);
        return b.Build("leaf", skinned: false);
    }

    private static Node WaterPlants()
    {
        var root = new Node("Water plants");
        var rng = new DetRandom("deco", 1);
        var mat = Lit("leaf", Color.White, 0.45f, LeafTexture.Value, doubleSided: true, rim: new Color(0.6f, 1f, 0.6f, 0.25f));
        var leaves = new List<MeshRenderer>(); var phases = new List<float>(); var heights = new List<float>();
        // Four clumps, 27 leaves in all, given as centre x, centre z and leaf count.
        foreach (var (cx, cz, count) in new[] { (-6.5f, 2f, 9), (5.5f, -1f, 7), (8.5f, 4f, 6), (-2f, 6f, 5) })
        {
            for (int i = 0; i < count; i++)
            {
                var leaf = new Node("leaf") { LocalPosition = new Vector3(cx + rng.Range(-1.2f, 1.2f), -0.2f, cz + rng.Range(-1f, 1f)), LocalRotation = MathUtil.FromEuler(0, rng.Range(0f, 360f), 0) };
                leaf.SetParent(root);
                var mesh = Leaf(rng, out float h);
                // Not marked Static like the other decorations' renderers, because PlantSway moves
                // these vertices. Leaves, phases and heights are filled in step, as PlantSway
                // matches them by index.
                leaves.Add(leaf.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat }));
                // The clump's x shifts the phase, from -1.95 at x = -6.5 to 2.55 at x = 8.5, so
                // leaves of one clump move nearly together while the clumps differ.
                phases.Add(cx * 0.3f + rng.Range(0f, 1.2f));
                heights.Add(h);
            }
        }
        root.AddComponent(new PlantSway { Leaves = leaves.ToArray(), Phases = phases.ToArray(), Heights = heights.ToArray() });
        return root;
    }

    // ---------------------------------------------------------------- crystal

    private static void FlatTri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Vector2 uv)
    {
        // Adds three new vertices for every triangle instead of sharing them with its neighbours,
        // so facets can keep their own normals and hard edges.
        int a = b.Add(p0, uv), c = b.Add(p1, uv + new Vector2(0.1f, 0)), d = b.Add(p2, uv + new Vector2(0, 0.1f));
        b.Tri(a, c, d, outward);
    }

    /// <summary>
    /// Each side makes two wall triangles and one tip triangle, 18 in all for six sides. There is
    /// no bottom face, so the foot has to stay hidden in the sand.
    /// </summary>
    private static Mesh Prism(float radius, float height, float tip, int sides = 6)
    {
        var b = new MeshBuilder();
        var apex = new Vector3(0, height + tip, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius; var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            // The middle of the two base corners points straight out through the wall: with six
            // sides, the first wall spans 0 to 60 degrees and this points to 30.
            var outward = (d0 + d1) * 0.5f;
            var top0 = d0 + new Vector3(0, height, 0); var top1 = d1 + new Vector3(0, height, 0);
            var uv = new Vector2(i / (float)sides, 0.2f);
            FlatTri(b, d0, d1, top1, outward, uv); FlatTri(b, d0, top1, top0, outward, uv);
            FlatTri(b, top0, top1, apex, outward + new Vector3(0, radius, 0), uv + new Vector2(0, 0.5f));
        }
        return b.Build("prism", skinned: false);
    }

    private static Node Crystal()
    {
        var root = new Node("Crystal") { LocalPosition = new Vector3(6f, 0, 1), LocalScale = new Vector3(1.5f) };
        var rng = new DetRandom("deco", 2);
        var body = Lit("crystal", new Color(0.72f, 0.55f, 0.95f), 0.96f, metallic: 0.35f, rim: new Color(0.85f, 0.8f, 1f, 0.6f));
        var pale = Lit("crystal pale", new Color(0.85f, 0.92f, 1f), 0.97f, metallic: 0.3f, rim: new Color(0.9f, 0.95f, 1f, 0.6f));
        for (int i = 0; i < 9; i++)
        {
            // The first crystal is the fixed, tallest one in the middle. Its height takes no draw,
            // but its radius does.
            float h = i == 0 ? 4.2f : rng.Range(1.2f, 3.4f), r = h * rng.Range(0.16f, 0.22f);
            var n = new Node("crystal " + i)
            {
                LocalPosition = i == 0 ? Vector3.Zero : new Vector3(rng.Range(-1.6f, 1.6f), -0.2f, rng.Range(-1.2f, 1.2f)),
                LocalRotation = MathUtil.FromEuler(rng.Range(-28f, 28f), rng.Range(0f, 360f), rng.Range(-28f, 28f)),
            };
            n.SetParent(root);
            // Crystals 2, 5 and 8 are pale, the other six violet.
            n.AddComponent(new MeshRenderer { Static = true, Mesh = Prism(r, h, r * 1.6f), Material = i % 3 == 2 ? pale : body });
        }
        return root;
    }

    // ---------------------------------------------------------------- rounded stones

    private static readonly Lazy<Texture> StoneTexture = new(() => new Texture(256, 256, () => AssetCache.GetImage("deco", "stone", () =>
    {
        var n = new Noise(31); var g = new Noise(32);
        var img = new Image(256, 256);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float u = x / 256f, v = y / 256f;
                // The last argument, the period, equals the scale of 6, and u and v are divided by
                // 256, not 255, so the pattern joins up at the borders.
                float mottled = 0.5f + 0.5f * n.Fbm(u * 6, v * 6, 4, 6);
                float speck = g.Sample(u * 64, v * 64, 64) > 0.55f ? 0.2f : 0f;
                var c = Rgb.Lerp(Rgb.Bytes(140, 136, 128), Rgb.Bytes(210, 204, 192), mottled) * (1f - speck);
                img.SetPixel(x, y, c.ToColor());
            }
        return img;
    }), "stone"));

    private static Mesh Pebble(DetRandom rng, Vector3 size)
    {
        var b = new MeshBuilder();
        // Takes a seed from the shared generator, so each pebble gets its own bumps and later
        // draws move on.
        var n = new Noise(rng.NextULong());
        const int rings = 10, seg = 16;
        // The last column repeats the first one's positions with u = 1 instead of 0, so the
        // texture does not run backwards across the seam.
        var idx = new int[rings + 1, seg + 1];
        for (int i = 0; i <= rings; i++)
            for (int j = 0; j <= seg; j++)
            {
                float th = MathF.PI * i / rings, ph = MathF.Tau * j / seg;
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                // Sampled by direction, not by ring and segment, so the doubled vertices at the
                // seam and the poles get the same bump and the surface stays closed.
                float bump = 1f + 0.08f * n.Sample(d.X * 2 + 5, d.Y * 2 + d.Z * 2);
                var p = d * size * bump;
                if (p.Y < 0) p.Y *= 0.6f; // flatter underneath, resting on the sand
                idx[i, j] = b.Add(p, new Vector2(j / (float)seg, i / (float)rings));
            }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < seg; j++)
            {
                // The pebble surrounds its own origin, so the midpoint of a quad's diagonal also
                // serves as its outward direction.
                var mid = (b.Positions[idx[i, j]] + b.Positions[idx[i + 1, j + 1]]) * 0.5f;
                b.Quad(idx[i, j], idx[i, j + 1], idx[i + 1, j + 1], idx[i + 1, j], mid);
            }
        return b.Build("pebble", skinned: false);
    }

    private static Node Stones()
    {
        var root = new Node("Rounded Stones") { LocalPosition = new Vector3(-3f, 0, 0), LocalScale = new Vector3(1.5f) };
        var rng = new DetRandom("deco", 3);
        var tints = new[] { new Color(1f, 0.97f, 0.92f), new Color(0.75f, 0.72f, 0.7f), new Color(0.55f, 0.52f, 0.5f), new Color(0.9f, 0.82f, 0.7f) };
        var mats = tints.Select((t, i) => Lit("stone " + i, t, 0.55f, StoneTexture.Value)).ToArray();
        // A little cairn of three, and pebbles around it.
        float y = 0;
        for (int i = 0; i < 3; i++)
        {
            var size = new Vector3(1.6f - i * 0.35f, 0.6f - i * 0.1f, 1.3f - i * 0.3f);
            // The flattened underside reaches about 0.6 * size.Y below the centre, so this puts
            // the stone's bottom at y.
            var n = new Node("cairn " + i) { LocalPosition = new Vector3(0.1f * i, y + size.Y * 0.6f, 0), LocalRotation = MathUtil.FromEuler(rng.Range(-6f, 6f), rng.Range(0f, 360f), rng.Range(-6f, 6f)) };
            // Less than the stone's full height of about 1.6 * size.Y, so each stone sinks into
            // the one below and no gap shows. The first, 0.6 high in size, tops out near 0.96,
            // while the next one starts at 0.63.
            y += size.Y * 1.05f;
            n.SetParent(root);
            n.AddComponent(new MeshRenderer { Static = true, Mesh = Pebble(rng, size), Material = mats[i % mats.Length] });
        }
        for (int i = 0; i < 9; i++)
        {
            float s = rng.Range(0.35f, 1.0f);
            var size = new Vector3(s * rng.Range(1f, 1.5f), s * 0.55f, s);
            // The factor 0.45 is below the underside's 0.6, so the pebble is partly buried.
            var n = new Node("pebble " + i) { LocalPosition = new Vector3(rng.Range(-4.5f, 5.5f), size.Y * 0.45f, rng.Range(-2.5f, 3f)), LocalRotation = MathUtil.FromEuler(0, rng.Range(0f, 360f), 0) };
            n.SetParent(root);
            n.AddComponent(new MeshRenderer { Static = true, Mesh = Pebble(rng, size), Material = mats[rng.Range(0, mats.Length)] });
        }
        return root;
    }

    // ---------------------------------------------------------------- gems

    private static Mesh Gem(float r)
    {
        var b = new MeshBuilder();
        const int sides = 8;
        // The widest ring lies at y = 0, with the flat top above and the point below. For r = 0.9
        // the top sits at 0.315 with radius 0.495, and the point at -0.765.
        float tableR = r * 0.55f, crownH = r * 0.35f, pavilionH = r * 0.85f;
        var table = new Vector3(0, crownH, 0); var culet = new Vector3(0, -pavilionH, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var g0 = new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r); var g1 = new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            var t0 = new Vector3(MathF.Cos(a0) * tableR, crownH, MathF.Sin(a0) * tableR); var t1 = new Vector3(MathF.Cos(a1) * tableR, crownH, MathF.Sin(a1) * tableR);
            var o = (g0 + g1) * 0.5f;
            var uv = new Vector2(i / (float)sides, 0.5f);
            // The outward hints follow the slopes: tilted up for the crown here, straight up for
            // the top, and tilted down for the underside.
            FlatTri(b, g0, g1, t1, o + new Vector3(0, r * 0.6f, 0), uv); FlatTri(b, g0, t1, t0, o + new Vector3(0, r * 0.6f, 0), uv);
            FlatTri(b, t0, t1, table, Vector3.UnitY, uv);
            FlatTri(b, g0, g1, culet, o - new Vector3(0, r * 0.5f, 0), uv);
        }
        return b.Build("gem", skinned: false);
    }

    private static Node Gems()
    {
        var root = new Node("Gems") { LocalPosition = new Vector3(3f, 0, -1f), LocalScale = new Vector3(1.8f) };
        var rng = new DetRandom("deco", 4);
        var colours = new[]
        {
            new Color(0.85f, 0.08f, 0.2f), new Color(0.1f, 0.3f, 0.9f), new Color(0.05f, 0.7f, 0.35f),
            new Color(0.6f, 0.2f, 0.85f), new Color(1f, 0.7f, 0.1f), new Color(0.4f, 0.9f, 1f),
        };
        var mats = colours.Select((c, i) => Lit("gem " + i, c, 0.98f, metallic: 0.5f, rim: new Color(1f, 1f, 1f, 0.5f))).ToArray();
        // The 16 gems share these three meshes, unlike the stones, which each build their own.
        var meshes = new[] { Gem(0.5f), Gem(0.7f), Gem(0.9f) };
        for (int i = 0; i < 16; i++)
        {
            // The square root spreads gems evenly over the disc: a draw of 0.25 gives half the
            // radius, which encloses a quarter of the area. Gems closer than 1.2 are then raised
            // by 0.5 to form a heap.
            float ang = rng.Range(0f, MathF.Tau), dist = MathF.Sqrt(rng.Next()) * 3.2f;
            var n = new Node("gem " + i)
            {
                LocalPosition = new Vector3(MathF.Cos(ang) * dist, 0.35f + (dist < 1.2f ? 0.5f : 0), MathF.Sin(ang) * dist * 0.7f),
                LocalRotation = MathUtil.FromEuler(rng.Range(-40f, 40f), rng.Range(0f, 360f), rng.Range(-40f, 40f)),
            };
            n.SetParent(root);
            n.AddComponent(new MeshRenderer { Static = true, Mesh = meshes[rng.Range(0, 3)], Material = mats[i % mats.Length] });
        }
        return root;
    }
}
