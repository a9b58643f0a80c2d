/*
 * Draws a small scene of flat coloured panels and checks both the pictures and the renderer's
 * count of layer builds. Rig sets up the scene and pairs a layered frame with a reference frame
 * drawn without the layer. The test first settles the count at one, then moves the fish, then
 * sends a chain of changes through the local function Trigger. The steps share one scene and run
 * in order: a later step expects the colours, positions and active tank that earlier ones left
 * behind.
 */
using System.Numerics;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Smoke;

/// <summary>
/// The kept layer of still scenery in a real GL context: drawn once, laid under the moving
/// things every frame, drawn again on each change of what it shows, and every picture equal to
/// the one drawn without the layer.
/// </summary>
[Collection("in-process window")]
public sealed class StillLayerTests
{
    private sealed class Rig : GlCaptureRig
    {
        public readonly Node TankA, TankB;
        public readonly MeshRenderer Backdrop, Ornament, Fish;

        /// <summary>
        /// The camera stands at z = -3, so the backdrops lie at distance 5, the ornament at 4 and
        /// the fish at 3.5, in front of both. With a 60-degree field the view reaches about 2.9
        /// units from the centre at distance 5, so a backdrop of size 20 fills the picture, corner
        /// pixel (2, 2) included.
        /// </summary>
        public Rig()
            : base("still", 64, 64)
        {
            Scene.CreateNode("cam").AddComponent(new Camera { BackgroundColor = Color.Black, FieldOfView = 60 }).Node.Position = new Vector3(0, 0, -3);
            // Post-processing on (grading with a slight lift), as on the main screen.
            Scene.CreateNode("post").AddComponent<PostProcessVolume>().GetOrAdd<ColorGrading>().Lift = new Vector3(0.02f, 0.02f, 0.02f);
            TankA = Scene.CreateNode("tank A");
            Backdrop = Panel(TankA, "backdrop", new Vector3(0, 0, 2), 20, Color.Blue, still: true);
            Ornament = Panel(TankA, "ornament", new Vector3(0, 0, 1), 0.6f, Color.Red, still: true);
            TankB = Scene.CreateNode("tank B");
            Panel(TankB, "backdrop B", new Vector3(0, 0, 2), 20, new Color(1, 0, 1), still: true);
            // Inactive at first: its magenta backdrop has the same depth as the blue one and must
            // show only after the tank switch.
            TankB.SetActive(false);
            // The fish has a root outside both tanks, so switching tanks leaves it in the scene.
            Fish = Panel(Scene.CreateNode("fish root"), "fish", new Vector3(-1, 0, 0.5f), 0.5f, Color.Green, still: false);
        }

        private static MeshRenderer Panel(Node parent, string name, Vector3 at, float size, Color c, bool still)
        {
            var m = Shaders.Create(Shaders.Unlit, name);
            m.Color = c;
            var n = new Node(name) { LocalPosition = at };
            n.SetParent(parent);
            return n.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(size, size), Material = m, Static = still });
        }

        public int Builds => Host.Renderer.Still.Builds;

        /// <summary>Draws a frame with the layer, then the same frame without it; the two pictures must be equal.</summary>
        public Image FrameSameAsReference()
        {
            var layered = Frame();
            Host.Renderer.StillLayers = false;
            var reference = Frame();
            // Set back before the comparison, so the frames that follow use the layer again. The
            // test also relies on this off and on adding no build of its own.
            Host.Renderer.StillLayers = true;
            Assert.Equal(reference.Rgba, layered.Rgba);
            return layered;
        }
    }

    /// <summary>
    /// The margin of 0.1 per channel leaves room for the lift of 0.02, while a wrong panel, such as
    /// red for blue, is off by about 1 in two channels.
    /// </summary>
    private static bool Near(Color c, Color want) => MathF.Abs(c.R - want.R) < 0.1f && MathF.Abs(c.G - want.G) < 0.1f && MathF.Abs(c.B - want.B) < 0.1f;

    [Fact]
    public void The_layer_is_drawn_once_the_moving_things_over_it_and_again_on_each_of_its_triggers()
    {
        using var r = new Rig();
        var first = r.Frame();
        Assert.True(StillLayer.Available, "the library offers no framebuffer blit");
        r.Frame();
        r.Frame();
        Assert.Equal(1, r.Builds);
        Assert.True(Near(first.GetPixel(32, 32), Color.Red), $"ornament {first.GetPixel(32, 32)}");
        Assert.True(Near(first.GetPixel(2, 2), Color.Blue), $"backdrop {first.GetPixel(2, 2)}");

        // A swimming fish does not redraw the layer, and leaves no trail on it.
        var fishAt = r.Frame();
        var before = FindGreen(fishAt);
        // Takes the fish from (-1, 0) to (-0.2, 0.6). Both shifts exceed its size of 0.5, so the
        // old and new places do not overlap and the old pixel must show the backdrop.
        r.Fish.Node.Position += new Vector3(0.8f, 0.6f, 0);
        var moved = r.FrameSameAsReference();
        Assert.Equal(1, r.Builds);
        Assert.NotEqual(before, FindGreen(moved));
        Assert.True(Near(moved.GetPixel(before.X, before.Y), Color.Blue), "the fish left a trail on the layer");

        // Each trigger redraws the layer in the frame it happens in, and the picture is current.
        void Trigger(string what, Action change, Func<Image, bool> shows)
        {
            int builds = r.Builds;
            change();
            var img = r.FrameSameAsReference();
            Assert.True(r.Builds > builds, $"{what}: the layer was not drawn again");
            Assert.True(shows(img), $"{what}: the picture does not show the change");
            // Read after the layered and reference pair; one more unchanged frame must then leave
            // the count alone.
            int after = r.Builds;
            r.Frame();
            Assert.True(r.Builds == after, $"{what}: the layer is drawn again in every frame after");
        }
        Trigger("ornament colour", () => r.Ornament.Material!.Color = new Color(1, 1, 0), i => Near(i.GetPixel(32, 32), new Color(1, 1, 0)));
        // The ornament reaches 0.3 to each side, so after the move it spans 0.3 to 0.9 and
        // uncovers the centre.
        Trigger("ornament moved", () => r.Ornament.Node.LocalPosition = new Vector3(0.6f, 0, 1), i => Near(i.GetPixel(32, 32), Color.Blue));
        // Replaces the whole material, where the colour step changed a property of the one in use.
        Trigger("background", () =>
        {
            var white = Shaders.Create(Shaders.Unlit, "white");
            white.Color = Color.White;
            r.Backdrop.Material = white;
        }, i => Near(i.GetPixel(2, 2), Color.White));
        Trigger("tank switch", () => { r.TankA.SetActive(false); r.TankB.SetActive(true); },
            i => Near(i.GetPixel(2, 2), new Color(1, 0, 1)) && Near(i.GetPixel(40, 32), new Color(1, 0, 1)));
        Trigger("resize", () => r.Session.Resize(48, 64), i => i.Width == 48 && Near(i.GetPixel(2, 2), new Color(1, 0, 1)));
        Trigger("orientation", () => r.Session.Resize(64, 48), i => i.Width == 64 && i.Height == 48 && Near(i.GetPixel(2, 2), new Color(1, 0, 1)));
        // White, not the first blue: the material given in the background step is still on tank
        // A's backdrop.
        Trigger("tank switch back", () => { r.TankB.SetActive(false); r.TankA.SetActive(true); }, i => Near(i.GetPixel(2, 2), Color.White));
    }

    /// <summary>
    /// Scans row by row from y = 0 and returns the first match, or (-1, -1) when no pixel is green.
    /// </summary>
    private static (int X, int Y) FindGreen(Image img)
    {
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (Near(img.GetPixel(x, y), Color.Green)) return (x, y);
        return (-1, -1);
    }
}
