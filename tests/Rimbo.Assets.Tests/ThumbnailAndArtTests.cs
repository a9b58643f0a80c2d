/*
 * Checks pictures that are loaded by resource name or drawn in code: fish thumbnails, paint maps,
 * the water distortion map, interface art and the touch ripple. The two tests that load by name
 * register an AssetResourceProvider with the static Resources class, and clear the providers in a
 * finally block so that later tests do not inherit them. The others call the drawing code
 * directly, and the ripple test steps a headless host to move time on.
 */
using Rimbo.Assets.Effects;
using Rimbo.Assets.Fish;
using Rimbo.Assets.Ui;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Xunit;

namespace Rimbo.Assets.Tests;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters
/// because Resources and ThumbnailLibrary hold static state.
/// </summary>
[Collection("statics")]
public sealed class ThumbnailAndArtTests
{
    [Fact]
    public void A_missing_thumbnail_is_queued_for_the_scene_studio_and_a_rendered_one_comes_from_disk()
    {
        using var cache = new TempCache();
        ThumbnailLibrary.Reset();
        Resources.ClearProviders();
        Resources.AddProvider(new AssetResourceProvider());
        using var host = new HeadlessHost();
        try
        {
            var scene = host.CreateScene();
            host.Step();
            Assert.Equal(324, Resources.List("thumbnail").Count);
            // An unknown name gives null, while a known but unrendered one gives the blank texture
            // checked below.
            Assert.Null(Resources.Load<Texture>("thumbnail/f9_011"));
            Assert.Null(Resources.Load<byte[]>("thumbnail/f1_011.png"));     // not rendered yet

            var t = Resources.Load<Texture>("thumbnail/f1_011.png")!;
            Assert.Equal((256, 256), (t.Width, t.Height));
            Assert.All(Enumerable.Range(0, 256 * 256), i => Assert.Equal(0, t.Pixels!.Rgba[i * 4 + 3]));
            Assert.Same(t, Resources.Load<Texture>("thumbnail/f1_011"));
            // The first missing picture installed the scene's studio, which has it queued.
            var studio = ThumbnailStudio.Instance!;
            Assert.Same(scene, studio.Scene);
            // f1_011 was asked for three times, once as bytes and twice as a texture, yet it is
            // queued once. No frame has run since, so it is still pending.
            Assert.Equal(1, studio.Pending);

            // What the studio writes when a picture comes back; a later run reads it from disk.
            var picture = new Image(256, 256);
            picture.SetPixel(128, 128, new Color(1, 0, 0, 1));
            AssetCache.PutImage("thumbnail", "f2_033", picture);
            ThumbnailLibrary.Reset();
            var fromDisk = Resources.Load<Texture>("thumbnail/f2_033")!;
            Assert.Equal(new Color(1, 0, 0, 1), fromDisk.Pixels!.GetPixel(128, 128));
            Assert.NotNull(Resources.Load<byte[]>("thumbnail/f2_033.png"));
        }
        finally { Resources.ClearProviders(); ThumbnailLibrary.Reset(); }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Paint_maps_are_the_plain_base_fish_maps_of_the_fin_type(int fin)
    {
        using var cache = new TempCache();
        Resources.ClearProviders();
        Resources.AddProvider(new AssetResourceProvider());
        try
        {
            var baseMap = Resources.Load<Texture>($"paint/base{fin}")!;
            var normal = Resources.Load<Texture>($"paint/normal{fin}")!;
            var plain = FishMaterialLibrary.Get($"f{fin}_011")!;
            // Compared by reference: the paint map must be the very texture the material holds,
            // not an equal copy.
            Assert.Same(plain.MainTexture, baseMap);
            Assert.Same(plain.GetTexture(Shaders.BumpMap), normal);
            Assert.Null(Resources.Load<Texture>("paint/base5"));
        }
        finally { Resources.ClearProviders(); }
    }

    [Fact]
    public void The_water_distortion_map_tiles_without_a_seam()
    {
        var map = WaterDistortion.PaintNormalMap(128);
        double Step(int x0, int y0, int x1, int y1)
        {
            var a = map.GetPixel(x0, y0); var b = map.GetPixel(x1, y1);
            return Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G);
        }
        double inner = 0, seam = 0;
        for (int i = 0; i < 128; i++)
        {
            // Row i and column i are walked together; j stops at 126 because j + 1 must stay
            // within the 128 pixels.
            for (int j = 0; j < 127; j++) inner = Math.Max(inner, Math.Max(Step(j, i, j + 1, i), Step(i, j, i, j + 1)));
            // Pixel 127 meets pixel 0 when the map repeats, so these pairs are the seam.
            seam = Math.Max(seam, Math.Max(Step(127, i, 0, i), Step(i, 127, i, 0)));
        }
        // Across the edges the map changes no more than between any two neighbouring pixels inside.
        Assert.True(seam <= inner + 0.01, $"seam {seam} vs inside {inner}");
        // The effect shifts the picture by the map at the corners of its grid.
        var effect = WaterDistortion.CreateEffect();
        Assert.NotNull(effect.Warp);
        Assert.NotEqual(System.Numerics.Vector2.Zero, effect.Warp.Function(new(0.5f, 0.5f), new(540, 960), out _));
    }

    [Fact]
    public void Interface_art_is_drawn_sharp_at_any_size()
    {
        foreach (var kind in Enum.GetValues<UiArtKind>())
        {
            // The share of pixels with alpha above 128. Dividing by the area makes sizes
            // comparable: 1024 pixels at 64 and 16384 at 256 both give 0.25.
            double Coverage(int size)
            {
                var img = UiArt.Render(kind, size, size);
                int n = 0;
                for (int i = 3; i < img.Rgba.Length; i += 4) if (img.Rgba[i] > 128) n++;
                return n / (double)(size * size);
            }
            double small = Coverage(64), large = Coverage(256);
            // Checked before the ratio, so a blank picture fails here by name instead of as 0 / 0.
            Assert.True(large > 0.01, kind.ToString());
            Assert.InRange(large / small, 0.6, 1.6);
        }
        var (y0, s0, _, _) = UiArt.HandAnimation(0f);
        var (y1, s1, _, _) = UiArt.HandAnimation(1.2f);
        Assert.Equal((y0, s0), (y1, s1));
    }

    [Fact]
    public void The_touch_ripple_spreads_fades_and_removes_itself()
    {
        using var cache = new TempCache();
        using var host = new HeadlessHost();
        var scene = host.CreateScene();
        var ripple = EffectFactory.CreateRipple();
        ripple.SetParent(scene.Root);
        host.Step();
        // Read after one step, as the baseline for the growth check.
        float first = ripple.LocalScale.X;
        host.StepSeconds(0.5f);
        Assert.True(ripple.LocalScale.X > first * 2);
        Assert.True(ripple.GetComponent<MeshRenderer>()!.Material!.Color.A < 0.5f);
        // About 1.1 seconds have now passed in all, so the scale and alpha had to be read before
        // this.
        host.StepSeconds(0.6f);
        Assert.True(ripple.IsDestroyed);
        Assert.Contains("coinObj", EffectFactory.CreateCoin().Name);
    }
}
