/*
 * Puts 8 x 8 checker textures on quads, draws them, and follows their pixels in memory through
 * HoldsPixels and a counter raised whenever the generating function runs. The first test sets an
 * untouched generated texture beside an edited one and one built from a ready image, all in one
 * window. The second carries a single generated texture through two windows in turn. Both end by
 * counting the texture's colours in a saved shot, because a texture without pixels in memory must
 * still be drawn.
 */
using System.Numerics;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Smoke;

/// <summary>
/// Textures in a real GL window: the pixels of a lazily made one are let go once the device has
/// them and made again, the same, for a later reader or a new window's device; changed or given
/// pixels are kept.
/// </summary>
[Collection("in-process window")]
public sealed class TexturePixelsTests
{
    /// <summary>
    /// Neither colour occurs in the other textures or the black background, so finding one in a
    /// shot proves that the lazily made texture was drawn.
    /// </summary>
    private static readonly Color Orange = new(1, 0.5f, 0), Cyan = new(0, 1, 1);

    /// <summary>
    /// Integer division splits the image into four 4 x 4 squares: (0, 0) sums to 0 and takes a, (5,
    /// 2) sums to 1 and takes b, (5, 6) sums to 2 and takes a again. Calls with the same colours
    /// give equal pixels in a new image, which lets a remade texture be compared with a fresh
    /// checker.
    /// </summary>
    private static Image Checker(Color a, Color b)
    {
        var img = new Image(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) img.SetPixel(x, y, (x / 4 + y / 4) % 2 == 0 ? a : b);
        return img;
    }

    [Fact]
    public void Lazily_made_pixels_are_let_go_after_upload_and_changed_or_given_pixels_are_kept()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var dir = Directory.CreateTempSubdirectory("rimbo-texpixels-").FullName;
        var host = new RaylibHost(new WindowOptions { Capture = true, Audio = false, Width = 48, Height = 16 });
        var session = new RaylibCaptureSession(host, dir);
        try
        {
            session.Resize(48, 16);
            var scene = session.CreateScene();
            scene.CreateNode("cam").AddComponent(new Camera { BackgroundColor = Color.Black, FieldOfView = 60 }).Node.Position = new Vector3(0, 0, -3);
            int made = 0;
            // The counter sits inside the generating function, so it shows exactly how often the
            // pixels were made. Point filtering keeps the two colours from blending where the
            // squares meet.
            var lazy = new Texture(8, 8, () => { made++; return Checker(Orange, Cyan); }, "lazy") { Filter = TextureFilter.Point };
            // This one is generated too, so what keeps its pixels is the edit below and not the
            // way it was built.
            var changed = new Texture(8, 8, () => Checker(Color.Red, Color.Blue), "changed") { Filter = TextureFilter.Point };
            var given = new Texture(Checker(Color.Green, Color.White), "given") { Filter = TextureFilter.Point };
            int i = 0;
            foreach (var t in new[] { lazy, changed, given })
            {
                var m = Shaders.Create(Shaders.Unlit, t.Name);
                m.MainTexture = t;
                var n = scene.CreateNode(t.Name);
                // The quads are one unit wide and stand at x = -1, 0 and 1, side by side without
                // overlap.
                n.Position = new Vector3(-1 + i++, 0, 0);
                n.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(1, 1), Material = m });
            }
            // Pixel (0, 0) starts out red. Finding it green after the frames shows that the edited
            // pixels were kept, since running the generating function again would bring the red
            // back.
            changed.Pixels!.SetPixel(0, 0, Color.Green);
            changed.Apply();

            session.RunFrames(3);
            Assert.Equal(1, made);
            Assert.False(lazy.HoldsPixels);
            Assert.Equal(8, lazy.Width);
            Assert.True(changed.HoldsPixels);
            Assert.Equal(Color.Green, changed.Pixels!.GetPixel(0, 0));
            Assert.True(given.HoldsPixels);

            // A later reader gets the same pixels, made again; drawing on lets them go again
            // without another upload.
            Assert.Equal(Checker(Orange, Cyan).Rgba, lazy.Pixels!.Rgba);
            Assert.Equal(2, made);
            // Reading the pixels must not count as changing them; otherwise the texture would hold
            // on to them from here on.
            Assert.True(lazy.IsGenerated);
            session.RunFrames(2);
            Assert.False(lazy.HoldsPixels);
            Assert.Equal(2, made);

            // The device copy stands in for the pixels: the picture shows the lazily made texture.
            var shot = Png.Load(session.Save("shot"))!;
            // The tolerance of 0.1, about 25 steps of an 8-bit channel, absorbs the rounding of
            // orange's 0.5 green, which no 8-bit value matches exactly.
            bool Near(Color c, Color want) => MathF.Abs(c.R - want.R) < 0.1f && MathF.Abs(c.G - want.G) < 0.1f && MathF.Abs(c.B - want.B) < 0.1f;
            int seen = 0;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                    if (Near(shot.GetPixel(x, y), Orange) || Near(shot.GetPixel(x, y), Cyan)) seen++;
            Assert.True(seen > 10, $"the lazily made texture is drawn ({seen} of its pixels seen)");
        }
        finally
        {
            // The session goes before the host it was built on, and the folder it saves into goes
            // last.
            session.Dispose();
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_texture_whose_pixels_were_let_go_is_made_again_for_the_device_of_a_new_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        int made = 0;
        // The texture and its counter live outside the loop and outlast both windows; the host,
        // session, scene and material are built anew in each pass.
        var lazy = new Texture(8, 8, () => { made++; return Checker(Orange, Cyan); }, "lazy") { Filter = TextureFilter.Point };
        // The first window's device dies with it; the second one has none of its copies.
        for (int window = 1; window <= 2; window++)
        {
            var dir = Directory.CreateTempSubdirectory("rimbo-texpixels-").FullName;
            var host = new RaylibHost(new WindowOptions { Capture = true, Audio = false, Width = 16, Height = 16 });
            var session = new RaylibCaptureSession(host, dir);
            try
            {
                session.Resize(16, 16);
                var scene = session.CreateScene();
                scene.CreateNode("cam").AddComponent(new Camera { BackgroundColor = Color.Black, FieldOfView = 60 }).Node.Position = new Vector3(0, 0, -1.5f);
                var m = Shaders.Create(Shaders.Unlit, "lazy");
                m.MainTexture = lazy;
                scene.CreateNode("quad").AddComponent(new MeshRenderer { Mesh = Primitives.Quad(1, 1), Material = m });

                session.RunFrames(3);

                // One making per window: the count is 1 after the first and 2 after the second. A
                // higher count would mean that the pixels were made again while the device still
                // had its copy.
                Assert.Equal(window, made);
                Assert.False(lazy.HoldsPixels);
                var shot = Png.Load(session.Save("shot"))!;
                int seen = 0;
                for (int y = 0; y < shot.Height; y++)
                    for (int x = 0; x < shot.Width; x++)
                    {
                        var c = shot.GetPixel(x, y);
                        if (MathF.Abs(c.R - 1) < 0.1f && MathF.Abs(c.G - 0.5f) < 0.1f && c.B < 0.1f) seen++;
                    }
                // At 1.5 units the view spans about 1.73 units over 16 pixels, so the quad is some
                // 9 pixels wide and its orange half covers about 43 pixels, well above the limit
                // of 10.
                Assert.True(seen > 10, $"window {window} draws the texture ({seen} orange pixels)");
            }
            finally
            {
                session.Dispose();
                host.Dispose();
                Directory.Delete(dir, true);
            }
        }
    }
}
