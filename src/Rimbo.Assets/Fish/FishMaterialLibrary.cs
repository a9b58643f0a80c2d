using System.Runtime.CompilerServices;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Fish;

/// <summary>
/// The 324 fish type materials. Listing them is free; each material's maps are lazily made
/// textures whose pixels are painted (or read from the disk cache) the first time they are drawn
/// or read, so start-up never paints all of them. The same id always returns the same material.
/// </summary>
public static class FishMaterialLibrary
{
    public const string BodyShader = "Lit";
    public const string FinShader = "Fin";

    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, Texture> NormalMaps = new();
    private static readonly ConditionalWeakTable<Material, Material> FinMaterials = new();

    /// <summary>Every fish type id, in ordinal name order.</summary>
    public static IReadOnlyList<string> Names => FishPattern.AllIds;

    /// <summary>The material of a catalogue id, or null for a name outside the catalogue.</summary>
    public static Material? Get(string name)
    {
        if (!FishPattern.TryParse(name, out var pattern)) return null;
        lock (Materials)
        {
            if (Materials.TryGetValue(name, out var m)) return m;
            m = Create(pattern);
            Materials[name] = m;
            return m;
        }
    }

    /// <summary>Forgets every material made so far (tests that count generation start clean).</summary>
    internal static void Reset()
    {
        lock (Materials) { Materials.Clear(); NormalMaps.Clear(); }
    }

    /// <summary>The body colour map of a fish type, painted now (or read from the cache).</summary>
    public static Image PaintAlbedo(FishPattern p) =>
        AssetCache.GetImage("fish", p.Id, () => FishTexturePainter.PaintAlbedo(p));

    private static Material Create(FishPattern p)
    {
        var pal = FishPalette.For(p);
        var m = new Material(BodyShader, p.Id);
        var main = new Texture(FishUvLayout.Size, FishUvLayout.Size, () => PaintAlbedo(p), p.Id + " colour")
        {
            Wrap = TextureWrap.Clamp,
        };
        m.SetTexture("_MainTex", main);
        m.SetTexture("_BumpMap", NormalMap(p.Style == PatternStyle.Dragon ? 2 : 1));
        m.SetTexture("_DetailAlbedoMap", null);
        m.SetColor("_Color", Color.White);
        m.SetColor("_FinColor", pal.Fin.ToColor(pal.FinOpacity));
        m.SetColor("_SheenColor", pal.Sheen.ToColor());
        m.SetColor(Shaders.RimColor, Rimbo.Assets.Procedural.Rgb.Lerp(pal.Sheen, new(1, 1, 1), 0.4f).ToColor(0.55f));
        m.SetFloat(Shaders.Glossiness, pal.Gloss);
        m.SetFloat(Shaders.Metallic, p.Style is PatternStyle.Dragon or PatternStyle.Iridescent ? 0.45f : 0.15f);
        m.SetFloat(Shaders.BumpScale, p.Style == PatternStyle.Dragon ? 0.35f : 0.14f);
        m.SetFloat(Shaders.RimPower, 2.5f);
        m.SetFloat(Shaders.Translucency, 0.35f + 0.5f * (1f - pal.FinOpacity));
        return m;
    }

    private static Texture NormalMap(int strength)
    {
        if (NormalMaps.TryGetValue(strength, out var t)) return t;
        t = new Texture(FishNormalPainter.MapSize, FishNormalPainter.MapSize, () => AssetCache.GetImage("fish", "normal" + strength, () => FishNormalPainter.Paint(strength * 1.6f)), "fish normal " + strength)
        {
            Wrap = TextureWrap.Clamp,
        };
        NormalMaps[strength] = t;
        return t;
    }

    /// <summary>
    /// The fin material that goes with a body material: the same maps and colours on the
    /// translucent two-sided fin shader. Made once per body material (copies included, such as
    /// the materials of painted fish).
    /// </summary>
    public static Material FinMaterialFor(Material body)
    {
        lock (FinMaterials)
        {
            if (FinMaterials.TryGetValue(body, out var fin)) return fin;
            fin = new Material(body)
            {
                Shader = FinShader,
                Name = body.Name + " fins",
                Blend = BlendMode.Transparent,
                DoubleSided = true,
                RenderQueue = 3000,
            };
            FinMaterials.Add(body, fin);
            return fin;
        }
    }
}
