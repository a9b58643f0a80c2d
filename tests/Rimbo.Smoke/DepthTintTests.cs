using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Smoke;

/// <summary>
/// The tint by distance in a real GL context: the kept still layer has it baked in, moving
/// things lay it in their own shading, and both agree at the same distance.
/// </summary>
[Collection("in-process window")]
public sealed class DepthTintTests
{
    private sealed class Rig : GlCaptureRig
    {
        public readonly DepthTint Tint = new() { Color = new Color(0f, 0.2f, 1f), Amount = 0.8f, Start = 5f, Range = 10f };

        public Rig()
            : base("tint", 64, 32)
        {
            Scene.CreateNode("cam").AddComponent(new Camera { BackgroundColor = Color.Black, FieldOfView = 60, FarClip = 100f });
            // Ambient light only: the shading of a panel facing the camera is the same all over it.
            Scene.CreateNode("ambient").AddComponent(new Light { Type = LightType.Ambient, Color = new Color(0.6f, 0.6f, 0.6f) });
            var volume = Scene.CreateNode("post").AddComponent<PostProcessVolume>();
            volume.GetOrAdd<ColorGrading>();
            volume.Effects.Add(Tint);
            // Each pair 20 units away, side by side: the still one is drawn into the kept layer.
            foreach (var (shader, y) in new[] { (Shaders.Lit, 4f), (Shaders.Unlit, -4f) })
                foreach (var (still, x) in new[] { (true, -6f), (false, 6f) })
                {
                    var m = Shaders.Create(shader, shader + (still ? " still" : " moving"));
                    m.Color = new Color(1f, 0.5f, 0.1f);
                    var n = Scene.CreateNode(m.Name);
                    n.Position = new Vector3(x, y, 20);
                    n.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(4, 4), Material = m, Static = still });
                }
        }

        public int Builds => Host.Renderer.Still.Builds;
    }

    // The middles of the four panels in the 64 x 32 picture (about 1.4 pixels a unit at 20 units).
    private static readonly (string What, int X, int Y)[] Panels =
        [("lit still", 24, 10), ("lit moving", 40, 10), ("unlit still", 24, 21), ("unlit moving", 40, 21)];

    private static Vector3 At(Image img, int x, int y)
    {
        var sum = Vector3.Zero;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                var c = img.GetPixel(x + dx, y + dy);
                sum += new Vector3(c.R, c.G, c.B);
            }
        return sum / 9f;
    }

    [Fact]
    public void A_still_panel_and_a_moving_one_at_the_same_distance_take_the_same_tint_and_a_new_tint_redraws_the_layer()
    {
        using var r = new Rig();
        r.Tint.Amount = 0f;
        var plain = r.Frame();
        r.Tint.Amount = 0.8f;
        var tinted = r.Frame();
        int builds = r.Builds;
        Assert.Equal(2, builds);
        r.Frame();
        Assert.Equal(builds, r.Builds);

        // 15 units past the start over a range of 10: far = 1.5, the share 0.8 * 1.5 / 2.5.
        const float share = 0.48f;
        var tintColor = new Vector3(0f, 0.2f, 1f);
        foreach (var (what, x, y) in Panels)
        {
            var before = At(plain, x, y);
            var want = Vector3.Lerp(before, tintColor, share);
            var got = At(tinted, x, y);
            Assert.True(before.X > 0.3f, $"{what}: not in the picture ({before})");
            Assert.True(Vector3.Distance(got, want) < 0.02f, $"{what}: {got}, want {want} (untinted {before})");
        }
        Assert.True(Vector3.Distance(At(tinted, 24, 10), At(tinted, 40, 10)) < 0.01f, "the lit still panel and the moving one differ");
        Assert.True(Vector3.Distance(At(tinted, 24, 21), At(tinted, 40, 21)) < 0.01f, "the unlit still panel and the moving one differ");

        // Drawing every item afresh gives the same picture as the kept layer.
        r.Host.Renderer.StillLayers = false;
        var reference = r.Frame();
        r.Host.Renderer.StillLayers = true;
        Assert.Equal(reference.Rgba, r.Frame().Rgba);
    }
}
