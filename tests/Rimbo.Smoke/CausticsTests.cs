using System.Numerics;
using Rimbo.Assets.Effects;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Smoke;

/// <summary>
/// The light through the water surface in a real GL context: on the kept still floor it comes
/// from the water pass and keeps moving while the layer stays as it was drawn; on a moving
/// thing it comes from the thing's own shading.
/// </summary>
[Collection("in-process window")]
public sealed class CausticsTests
{
    private sealed class Rig : GlCaptureRig
    {
        public readonly Light Key;
        public readonly CustomEffect Water;
        public readonly MeshRenderer Swimmer;
        public readonly Camera Camera;

        public Rig()
            : base("caustics", 96, 96)
        {
            var cam = Camera = Scene.CreateNode("cam").AddComponent(new Camera { BackgroundColor = Color.Black, FieldOfView = 50, NearClip = 0.5f, FarClip = 100f });
            cam.Node.Position = new Vector3(0, 8, -8);
            cam.Node.LookAt(new Vector3(0, 0, 2));
            var light = Scene.CreateNode("key");
            light.LocalRotation = MathUtil.FromEuler(60, -20, 0);
            Key = light.AddComponent(new Light
            {
                Type = LightType.Directional, Intensity = 1f,
                Caustics = new Caustics { Pattern = CausticPattern.Texture, Strength = 1.5f, Scale = 4f, Period = 20f },
            });
            var ambient = Scene.CreateNode("ambient");
            ambient.AddComponent(new Light { Type = LightType.Ambient, Color = new Color(0.3f, 0.3f, 0.3f) });

            // The floor: still, so it is drawn once into the kept layer.
            var floor = Scene.CreateNode("floor");
            floor.LocalRotation = MathUtil.FromEuler(90, 0, 0);
            floor.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(40, 40), Material = Lit("sand", new Color(0.7f, 0.65f, 0.55f)), Static = true });
            // Something that swims: a flat box over the left of the floor.
            var swimmer = Scene.CreateNode("swimmer");
            swimmer.Position = new Vector3(-2.5f, 1.5f, 0);
            Swimmer = swimmer.AddComponent(new MeshRenderer { Mesh = Primitives.Box(new Vector3(3, 0.4f, 3)), Material = Lit("fish", new Color(0.8f, 0.3f, 0.3f)) });

            Water = WaterDistortion.CreateEffect(0f, 0f);
            Scene.CreateNode("post").AddComponent(new PostProcessVolume { Priority = 100 }).Effects.Add(Water);
        }

        private static Material Lit(string name, Color c)
        {
            var m = Shaders.Create(Shaders.Lit, name);
            m.Color = c;
            return m;
        }

        public int Builds => Host.Renderer.Still.Builds;

        /// <summary>Draws one frame with the pass's caustics at <paramref name="seconds"/>.</summary>
        public Image Frame(double seconds)
        {
            WaterDistortion.SetCaustics(Water, Key.Caustics, Key, seconds);
            return Frame();
        }
    }

    /// <summary>Mean absolute difference of the colour channels over a box of pixels, 0 to 255.</summary>
    private static double Change(Image a, Image b, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                for (int c = 0; c < 3; c++)
                    sum += Math.Abs(a.Rgba[(y * a.Width + x) * 4 + c] - b.Rgba[(y * b.Width + x) * 4 + c]);
        return sum / (3.0 * (x1 - x0) * (y1 - y0));
    }

    [Fact]
    public void Caustics_drift_over_the_kept_floor_without_redrawing_it_and_match_the_picture_drawn_without_the_layer()
    {
        using var r = new Rig();
        var start = r.Frame(0);
        Assert.True(StillLayer.Available, "the library offers no framebuffer blit");
        var later = r.Frame(3);
        var again = r.Frame(3);
        Assert.Equal(1, r.Builds);
        // The right half of the lower picture is open floor.
        Assert.True(Change(start, later, 56, 8, 92, 40) > 2, $"the floor's light did not move: {Change(start, later, 56, 8, 92, 40):F2}");
        Assert.Equal(0, Change(later, again, 56, 8, 92, 40));

        // Cached or drawn afresh, the floor shows the same light, neither frozen nor doubled.
        r.Host.Renderer.StillLayers = false;
        var reference = r.Frame(3);
        r.Host.Renderer.StillLayers = true;
        Assert.True(Change(reference, later, 56, 8, 92, 40) < 0.5, "the floor lit without the layer differs from the kept one");

        // Without a caustic light the floor stays the same over time.
        r.Key.Caustics = null;
        var plain = r.Frame(0);
        var plainLater = r.Frame(3);
        Assert.True(Change(plain, plainLater, 56, 8, 92, 40) < 0.5, "the floor changes without caustics");
        Assert.True(Change(plain, later, 56, 8, 92, 40) > 2, "caustics add nothing to the floor");
    }

    [Fact]
    public void A_moving_thing_gets_the_light_in_its_own_shading_once()
    {
        using var r = new Rig();
        var top = FindRed(r.Frame(0));
        Assert.True(top.X >= 0, "the swimmer is not in the picture");
        // Only the swimmer's own shading moves over it: the pass's phase is held still.
        var a = r.Frame(0);
        r.Session.RunFrames(45);
        var b = r.Frame(0);
        Assert.True(Change(a, b, top.X - 3, top.Y - 3, top.X + 4, top.Y + 4) > 1, "no caustics move over the swimmer");

        // The pass leaves the swimmer alone (it has its light already): moving the pass's
        // phase changes the floor but not the swimmer.
        var c = r.Frame(0);
        var d = r.Frame(3);
        double swimmer = Change(c, d, top.X - 3, top.Y - 3, top.X + 4, top.Y + 4), floor = Change(c, d, 56, 8, 92, 40);
        // (The swimmer's own light moves by one frame's drift meanwhile.)
        Assert.True(swimmer < floor * 0.25, $"the pass lays caustics over the swimmer too: {swimmer:F2} against the floor's {floor:F2}");
    }

    [Fact]
    public void Cells_of_the_water_pass_that_see_no_caustic_light_take_its_plain_shader_and_show_the_same_picture()
    {
        using var r = new Rig();
        // Looking up a little, so that the black beyond the floor fills the top of the picture;
        // small cells, so that some of them see only that.
        r.Camera.Node.LookAt(new Vector3(0, 2, 10));
        // No swimmer: its own light moves on with real time, and here only the floor counts.
        r.Swimmer.Node.SetActive(false);
        r.Water.Warp = new ScreenWarp(WaterDistortion.WarpOf(r.Water).Function, 6);
        var full = r.Frame(0);
        var fullLater = r.Frame(3);

        r.Water.PlainFragmentSource = """
            #version 330
            out vec4 finalColor;
            void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
            """;
        r.Frame(3);
        // The layer kept for a second frame knows where the floor takes the light.
        var marked = r.Frame(3);
        int plain = 0, lit = 0;
        for (int y = 0; y < marked.Height; y++)
            for (int x = 0; x < marked.Width; x++)
            {
                var c = marked.GetPixel(x, y);
                bool magenta = c.R > 0.9f && c.G < 0.1f && c.B > 0.9f;
                if (magenta) plain++;
                if (Change(full, fullLater, x, y, x + 1, y + 1) < 4) continue;
                lit++;
                Assert.False(magenta, $"({x}, {y}), where the light moves over the floor, took the plain shader");
            }
        Assert.True(lit > 500, $"hardly any light on the floor: {lit} pixels");
        Assert.True(plain > 500, $"hardly any cell took the plain shader: {plain} pixels");

        // With the real plain shader the picture is the one every cell drawn in full gives.
        r.Water.PlainFragmentSource = WaterDistortion.WithoutLightFragmentSource;
        Assert.Equal(fullLater.Rgba, r.Frame(3).Rgba);
    }

    /// <summary>The middle of the swimmer (the red pixels' bounding box), or (-1, -1).</summary>
    private static (int X, int Y) FindRed(Image img)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (img.Rgba[i] - img.Rgba[i + 2] <= 60) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? (-1, -1) : ((x0 + x1) / 2, (y0 + y1) / 2);
    }
}
