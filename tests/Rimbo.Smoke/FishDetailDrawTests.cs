using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Smoke;

/// <summary>
/// A fish drawn small in a real GL context: with the coarser levels of its body and fins, each
/// frame's skinned and cloth-moved vertices reach the picture (only they are sent again each
/// frame), and the coarse picture covers what the full mesh covers.
/// </summary>
[Collection("in-process window")]
public sealed class FishDetailDrawTests
{
    private sealed class Rig : GlCaptureRig
    {
        public readonly Node Fish;
        public readonly SkinnedMeshRenderer Body, Fins;

        public Rig()
            : base("fish-detail", 160, 160)
        {
            Scene.CreateNode("cam").AddComponent(new Camera { BackgroundColor = Color.Black, FieldOfView = 40 });
            Fish = Scene.Add(FishFactory.CreateTemplate(2));
            Fish.Position = new Vector3(0, 0, 14);
            Fish.Rotation = MathUtil.FromEuler(0, 90, 0); // side on
            // Plain colours: the body red, the fins green (the fins' own twin of it), the eyes hidden.
            Body = Fish.Find(FishFactory.BodyNode)!.GetComponent<SkinnedMeshRenderer>()!;
            Fins = Fish.Find(FishFactory.FinsNode)!.GetComponent<SkinnedMeshRenderer>()!;
            Body.Material = Plain("body", new Color(1, 0, 0));
            Fins.Material = Plain("fins", new Color(0, 1, 0));
            foreach (var eye in Fish.GetComponentsInChildren<MeshRenderer>()) eye.Visible = false;
        }

        private static Material Plain(string name, Color c)
        {
            var m = Shaders.Create(Shaders.Unlit, name);
            m.Color = c;
            return m;
        }
    }

    /// <summary>The pixels where red (body) or green (fins) leads.</summary>
    private static List<Vector2> Pixels(Image img, bool fins)
    {
        var list = new List<Vector2>();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                float lead = fins ? c.G - c.R : c.R - c.G;
                if (lead > 0.2f) list.Add(new Vector2(x, y));
            }
        return list;
    }

    private static Vector2 Centre(List<Vector2> px) => px.Aggregate(Vector2.Zero, (a, b) => a + b) / Math.Max(1, px.Count);

    [Fact]
    public void A_small_fish_moves_on_screen_with_its_coarse_body_and_fins_and_covers_what_the_full_mesh_covers()
    {
        using var r = new Rig();
        r.Frame();
        var before = r.Frame();
        Assert.True(r.Body.DetailLevel > 0 && r.Fins.DetailLevel > 0, $"levels {r.Body.DetailLevel} {r.Fins.DetailLevel} for a small fish");
        var body0 = Pixels(before, fins: false);
        var fins0 = Pixels(before, fins: true);
        Assert.True(body0.Count > 150 && fins0.Count > 150, $"body {body0.Count} px, fins {fins0.Count} px");

        // Moved sideways: both parts follow in the next frame (the fins' cloth trails a little).
        r.Fish.Position += new Vector3(1f, 0, 0);
        var moved = r.Frame();
        var shiftBody = Centre(Pixels(moved, fins: false)) - Centre(body0);
        var shiftFins = Centre(Pixels(moved, fins: true)) - Centre(fins0);
        Assert.True(MathF.Abs(shiftBody.X) > 10f, $"the body moved by {shiftBody}");
        Assert.True(shiftFins.X / shiftBody.X is > 0.5f and < 1.1f, $"the fins moved by {shiftFins}, the body by {shiftBody}");

        // The same frame with a body that has no coarser levels: about the same pixels.
        foreach (var wave in r.Fish.GetComponentsInChildren<FinWave>()) wave.Enabled = false;
        var coarse = r.Frame();
        var fullBody = r.Body.SharedMesh!.Clone();
        fullBody.DetailLevels.Clear();
        r.Body.SharedMesh = fullBody;
        var full = r.Frame();
        Assert.Equal(0, r.Body.DetailLevel);
        var a = Pixels(coarse, fins: false).ToHashSet();
        var b = Pixels(full, fins: false).ToHashSet();
        int both = a.Count(b.Contains);
        float overlap = both / (float)(a.Count + b.Count - both);
        Assert.True(overlap > 0.9f, $"coarse and full body overlap {overlap:0.00} ({a.Count} and {b.Count} px)");
    }
}
