/*
 * Covers the fish materials from name to pixels: which names exist, what the painter draws for
 * them, and when that painting happens. FishPattern turns a name into a pattern,
 * FishTexturePainter paints it directly, and FishMaterialLibrary goes through the disk cache and
 * puts the painting off until a texture's pixels are read. Tests that use Resources clear its
 * providers first and again at the end, since that list is shared.
 */
using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Xunit;

namespace Rimbo.Assets.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these need because they change
/// static state such as the providers and the material library.
/// </summary>
[Collection("statics")]
public sealed class FishMaterialTests
{
    [Fact]
    public void Folder_lists_all_324_types_in_name_order_without_painting_any()
    {
        using var cache = new TempCache();
        FishMaterialLibrary.Reset();
        Resources.ClearProviders();
        Resources.AddProvider(new AssetResourceProvider());

        var names = Resources.List("materials");
        var all = Resources.LoadAll<Material>("materials");

        // Four fin types, each with two digits from 1 to 9, give 4 x 9 x 9 = 324 names, from
        // f1_011 to f4_099.
        Assert.Equal(324, names.Count);
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Equal(names, all.Select(m => m.Name));
        Assert.Contains("f1_011", names);
        Assert.Contains("f4_099", names);
        Assert.All(all, m => Assert.False(m.MainTexture!.IsGenerated));
        // An empty cache folder is the second sign, beside IsGenerated, that listing and loading
        // painted nothing.
        Assert.Empty(Directory.EnumerateFiles(cache.Dir, "*", SearchOption.AllDirectories));
        Resources.ClearProviders();
    }

    /// <summary>
    /// The rows break the name pattern in different places: a fin type outside 1 to 4, a zero in
    /// either of the last two digits, a first digit other than 0, a letter among the digits, one
    /// digit too many, another first letter, a capital, and no name.
    /// </summary>
    [Theory]
    [InlineData("f0_011")]
    [InlineData("f5_011")]
    [InlineData("f1_001")]
    [InlineData("f1_010")]
    [InlineData("f1_111")]
    [InlineData("f1_0a1")]
    [InlineData("f1_0111")]
    [InlineData("c1_011")]
    [InlineData("F1_011")]
    [InlineData("")]
    public void Names_outside_the_catalogue_resolve_to_nothing_with_a_warning(string name)
    {
        using var cache = new TempCache();
        Resources.ClearProviders();
        Resources.AddProvider(new AssetResourceProvider());
        var warnings = new List<string>();
        void OnLog(string m, string st, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        // The event is static, so the handler is taken off in the finally block; otherwise it
        // would go on collecting messages after a failed assertion.
        Log.MessageReceived += OnLog;
        try
        {
            Assert.Null(FishMaterialLibrary.Get(name));
            Assert.Null(Resources.Load<Material>("materials/" + name));
            Assert.Contains(warnings, w => w.Contains("materials/" + name));
        }
        finally { Log.MessageReceived -= OnLog; Resources.ClearProviders(); }
    }

    [Theory]
    [InlineData("f1_011")]
    [InlineData("f2_035")]
    [InlineData("f4_066")]
    public void Same_id_paints_the_same_pixels_fresh_and_through_the_cache(string id)
    {
        using var cache = new TempCache();
        Assert.True(FishPattern.TryParse(id, out var p));
        // Two direct paintings show that the painter itself repeats exactly. Only then do the two
        // calls through the library say something about the cache, which must give back the same
        // pixels after the trip through a PNG file.
        var first = ImageCodec.Hash(FishTexturePainter.PaintAlbedo(p));
        var second = ImageCodec.Hash(FishTexturePainter.PaintAlbedo(p));
        var cold = ImageCodec.Hash(FishMaterialLibrary.PaintAlbedo(p));   // paints and writes the cache
        var warm = ImageCodec.Hash(FishMaterialLibrary.PaintAlbedo(p));   // reads the cache
        Assert.Equal(first, second);
        Assert.Equal(first, cold);
        Assert.Equal(first, warm);
        Assert.Single(Directory.EnumerateFiles(cache.Dir, id + ".png", SearchOption.AllDirectories));
    }

    [Fact]
    public void Patterns_differ_from_each_other_and_fins_are_translucent_over_an_opaque_body()
    {
        using var cache = new TempCache();
        var hashes = new HashSet<string>();
        foreach (var id in new[] { "f1_011", "f1_012", "f1_021", "f1_033", "f1_047", "f1_058", "f1_064", "f1_079", "f1_092" })
        {
            FishPattern.TryParse(id, out var p);
            var img = FishTexturePainter.PaintAlbedo(p);
            // Add returns false for a hash already in the set, so a pattern that equals an earlier
            // one fails with its id.
            Assert.True(hashes.Add(ImageCodec.Hash(img)), id);
            Assert.Equal(255, img.GetPixel(256, 64).ToBytes().A);           // mid-body
            var finAlpha = img.GetPixel(128, 384).ToBytes().A;              // middle of the tail fin
            // The bounds keep the fin between invisible and solid: an alpha of 255 would fail, and
            // so would 0.
            Assert.InRange(finAlpha, 40, 250);
        }
    }

    [Theory]
    [InlineData("f1_032")] // crimson body, blue fins
    [InlineData("f2_042")] // emerald body, golden fins
    public void Long_fins_grow_out_of_the_body_opaque_in_its_colour_and_turn_to_their_own_outwards(string id)
    {
        FishPattern.TryParse(id, out var p);
        var img = FishTexturePainter.PaintAlbedo(p);
        (float R, float G, float B, float A) At(Vector2 uv) { var c = img.Sample(uv.X, uv.Y); return (c.R, c.G, c.B, c.A); }
        // Adds up the differences of the three colours and leaves out alpha: (1, 0, 0) against (0,
        // 0.5, 0) gives 1.5.
        float Distance((float R, float G, float B, float A) a, (float R, float G, float B, float A) b) =>
            MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

        // The tail fin's root against the tail root's flank; the dorsal's against the back.
        foreach (var (rect, body) in new[]
        {
            (FishUvLayout.Caudal, FishUvLayout.BodyUv(0.99f, 0.25f)),
            (FishUvLayout.Dorsal, FishUvLayout.BodyUv(0.66f, 0.1f)),
        })
        {
            var flank = At(body);
            // The last argument runs from the root of the fin outwards: 0 is where it joins the
            // body, and 0.55 a little over halfway out.
            var root = At(FishUvLayout.FinUv(rect, 0.5f, 0f));
            var middle = At(FishUvLayout.FinUv(rect, 0.5f, 0.55f));
            Assert.True(root.A > 0.97f, $"{id}: the root is opaque ({root.A:F2})");
            Assert.True(middle.A < 0.95f, $"{id}: the membrane is translucent ({middle.A:F2})");
            // If the middle of the fin differs from the flank by 0.8, the root may differ by less
            // than 0.4.
            Assert.True(Distance(root, flank) < 0.5f * Distance(middle, flank),
                $"{id}: the root ({root.R:F2} {root.G:F2} {root.B:F2}) is nearer the body ({flank.R:F2} {flank.G:F2} {flank.B:F2}) than the fin ({middle.R:F2} {middle.G:F2} {middle.B:F2})");
        }
    }

    [Fact]
    public void A_material_paints_its_map_when_first_read_and_keeps_it()
    {
        using var cache = new TempCache();
        // The IsGenerated check below needs a material that no earlier test has painted.
        FishMaterialLibrary.Reset();
        var m = FishMaterialLibrary.Get("f3_042")!;
        Assert.Same(m, FishMaterialLibrary.Get("f3_042"));
        Assert.Equal("Lit", m.Shader);
        var tex = m.MainTexture!;
        Assert.Equal((512, 512), (tex.Width, tex.Height));
        Assert.False(tex.IsGenerated);
        // Reading Pixels is what starts the painting. The size was already known before it, and a
        // second read returns the same array.
        var pixels = tex.Pixels;
        Assert.True(tex.IsGenerated);
        Assert.Same(pixels, tex.Pixels);
        Assert.NotNull(m.GetTexture("_BumpMap")!.Pixels);
        var fins = FishMaterialLibrary.FinMaterialFor(m);
        Assert.Same(fins, FishMaterialLibrary.FinMaterialFor(m));
        Assert.Equal(("Fin", true, BlendMode.Transparent), (fins.Shader, fins.DoubleSided, fins.Blend));
        // The fin material shares the texture object of the body, so the map painted above serves
        // both.
        Assert.Same(tex, fins.MainTexture);
    }
}
