/*
 * Draws plain blue scenes in a 1600 x 1000 capture session, a size at which the renderer keeps its
 * 3D picture smaller than the window, and reads a saved PNG back to see how far the picture
 * reaches. The first test swaps the effect that runs last; the second changes the camera's pixel
 * budget between frames. Frames must run before the picture size or a shot is read, since both
 * tell of what was drawn last. The host and session are declared inside the try block, so they are
 * disposed before the finally deletes their folder.
 */
using System.Numerics;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Smoke;

/// <summary>
/// Above the renderer's pixel budget the 3D picture is drawn smaller and the last pass scales it
/// up to the window, in a real GL context: whichever pass is last, the whole window shows it.
/// </summary>
[Collection("in-process window")]
public sealed class ScaledPictureTests
{
    /// <summary>
    /// The names select the branches of the switch below. A name without a case of its own lands in
    /// the default branch and runs as a plain copying effect, so a new kind of pass needs a new
    /// case as well.
    /// </summary>
    public static TheoryData<string> LastPasses => new() { "grading", "occlusion", "custom effect", "warped effect" };

    [Theory]
    [MemberData(nameof(LastPasses))]
    public void The_last_pass_fills_the_whole_window(string last)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var dir = Directory.CreateTempSubdirectory("rimbo-scaled-").FullName;
        try
        {
            using var host = new RaylibHost(new WindowOptions { Capture = true, Audio = false, Width = 64, Height = 64 });
            using var session = new RaylibCaptureSession(host, dir);
            const int w = 1600, h = 1000;
            // Guards the test's premise: if the default budget grew to hold 1,600,000 pixels, no
            // scaling would take place and the checks below would pass without proving anything.
            Assert.True(SceneRenderer.InternalSize(w, h).Width < w, "the window is within the budget: nothing is scaled");
            session.Resize(w, h);
            var scene = session.CreateScene();
            scene.CreateNode("cam").AddComponent(new Camera { BackgroundColor = Color.Black, FieldOfView = 60 }).Node.Position = new Vector3(0, 0, -3);
            var volume = scene.CreateNode("post").AddComponent<PostProcessVolume>();
            switch (last)
            {
                case "grading": volume.GetOrAdd<ColorGrading>().Lift = new Vector3(0.01f, 0.01f, 0.01f); break;
                case "occlusion": volume.GetOrAdd<AmbientOcclusion>().Intensity = 1f; break;
                default:
                    // The shader returns its input unchanged, so a pixel that isn't blue points to
                    // where the picture was drawn, not to the effect's colours.
                    var copy = new CustomEffect("copy", "#version 330\nin vec2 fragTexCoord;\nout vec4 finalColor;\nuniform sampler2D _MainTex;\nvoid main() { finalColor = texture(_MainTex, fragTexCoord); }\n");
                    // A grid of cells (as the water's wobble is drawn) that shifts nothing.
                    if (last == "warped effect") copy.Warp = new ScreenWarp((Vector2 uv, Vector2 size, out Vector4 a) => { a = Vector4.One; return Vector2.Zero; });
                    volume.Effects.Add(copy);
                    break;
            }
            var m = Shaders.Create(Shaders.Unlit, "wall");
            m.Color = Color.Blue;
            // The wall stands 5 units from the camera, where a 60 degree view spans 2 x 5 x tan
            // 30, about 5.8 units. At 40 units a side it covers the view with room to spare, so
            // the black background can only show where the picture fails to reach.
            var wall = new Node("wall") { LocalPosition = new Vector3(0, 0, 2) };
            wall.SetParent(scene.Root);
            wall.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(40, 40), Material = m });
            session.RunFrames(2);
            Assert.Equal(SceneRenderer.InternalSize(w, h), host.Renderer.PictureSize);
            var img = Png.Load(session.Save("shot"))!;
            // The shot has the window's size, not the reduced picture's, so the points below are
            // window pixels.
            Assert.Equal((w, h), (img.Width, img.Height));
            // The centre and four points 4 pixels in from the corners, such as (1596, 996). A
            // picture left unscaled against one side or corner would miss at least one of them.
            foreach (var (x, y) in new[] { (4, 4), (w / 2, h / 2), (w - 4, 4), (4, h - 4), (w - 4, h - 4) })
            {
                var c = img.GetPixel(x, y);
                Assert.True(c.B > 0.8f && c.R < 0.2f, $"{last}: pixel ({x}, {y}) is {c}, not the blue wall");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_cameras_own_pixel_budget_draws_the_picture_smaller_and_it_still_fills_the_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var dir = Directory.CreateTempSubdirectory("rimbo-scaled-").FullName;
        try
        {
            using var host = new RaylibHost(new WindowOptions { Capture = true, Audio = false, Width = 64, Height = 64 });
            using var session = new RaylibCaptureSession(host, dir);
            // The budget is a quarter of the window's 1,600,000 pixels, which halves the sides:
            // about 800 x 500 if the proportions are kept.
            const int w = 1600, h = 1000, budget = 400_000;
            session.Resize(w, h);
            var scene = session.CreateScene();
            // The blue background fills the picture by itself, so this scene needs no mesh.
            var cam = scene.CreateNode("cam").AddComponent(new Camera { BackgroundColor = Color.Blue, FieldOfView = 60 });
            scene.CreateNode("post").AddComponent<PostProcessVolume>().Effects.Add(new CustomEffect("copy",
                "#version 330\nin vec2 fragTexCoord;\nout vec4 finalColor;\nuniform sampler2D _MainTex;\nvoid main() { finalColor = texture(_MainTex, fragTexCoord); }\n"));
            session.RunFrames(1);
            Assert.Equal(SceneRenderer.InternalSize(w, h), host.Renderer.PictureSize);

            cam.PixelBudget = budget;
            session.RunFrames(1);
            var (sw, sh) = host.Renderer.PictureSize;
            Assert.Equal(SceneRenderer.InternalSize(w, h, budget), (sw, sh));
            // Rounding both sides up to whole pixels may overshoot the budget by less than their
            // sum: at 800 x 500 the limit is 401,300. The cast to long keeps the product from
            // overflowing.
            Assert.True((long)sw * sh <= budget + sw + sh);
            var img = Png.Load(session.Save("shot"))!;
            var c = img.GetPixel(w - 4, h - 4);
            Assert.True(c.B > 0.8f && c.R < 0.2f, $"the far corner is {c}, not the camera's blue");

            // Back to the renderer's own budget: the picture is drawn at that size again.
            cam.PixelBudget = 0;
            session.RunFrames(1);
            Assert.Equal(SceneRenderer.InternalSize(w, h), host.Renderer.PictureSize);
        }
        finally { Directory.Delete(dir, true); }
    }
}
