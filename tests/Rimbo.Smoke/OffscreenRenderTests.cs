/*
 * Each test opens its own RaylibHost window, puts a scene in it, steps frames by hand and then
 * judges the result from pixels read back or from the sizes the engine reports. Requests such as a
 * screenshot, a resize or a readback are carried out while frames run, so a test must make its
 * request, run frames and only then look. Device holds its state in static members, which outlive
 * a host. The tests need a display and stop at their first line without one.
 */
using System.Numerics;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;

namespace Rimbo.Smoke;

/// <summary>
/// A real GL context in this process: a render target read back, and the window reshaped by the
/// orientation lock. One window at a time, so these run one after another in this class.
/// </summary>
[Collection("in-process window")]
public sealed class OffscreenRenderTests
{
    [Fact]
    public void Orientation_lock_reshapes_the_real_window_and_the_cameras_follow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        using var host = new RaylibHost(new WindowOptions { Audio = false, TargetFps = 0 });
        Assert.Equal((540, 960), (Device.ScreenWidth, Device.ScreenHeight));
        var dir = Directory.CreateTempSubdirectory("rimbo-lock-").FullName;
        (int W, int H, int CamW, int CamH) RunWith(OrientationLock value, string shot)
        {
            var scene = new Rimbo.Engine.SceneGraph.Scene(host.Time, 1);
            host.Attach(scene);
            var cam = scene.CreateNode("cam").AddComponent<Camera>();
            // Set after the camera exists and before the frames run, so that the camera has to
            // follow the new shape instead of being created with it.
            Device.OrientationLock = value;
            // Asked for ahead of Run, because the three frames below are what produce the file
            // loaded after them.
            Graphics.CaptureScreenshot(Path.Combine(dir, shot));
            host.Run(maxFrames: 3);
            var img = Png.Load(Path.Combine(dir, shot))!;
            // Compares the picture's own size with the reported one, so a lock that changed only
            // the numbers in Device would fail here.
            Assert.Equal((Device.ScreenWidth, Device.ScreenHeight), (img.Width, img.Height));
            return (Device.ScreenWidth, Device.ScreenHeight, cam.PixelWidth, cam.PixelHeight);
        }
        // The window opens at 540 by 960, so landscape goes first: both calls then turn the
        // window, and the second one shows that it also turns back.
        Assert.Equal((960, 540, 960, 540), RunWith(OrientationLock.LandscapeLeft, "landscape.png"));
        Assert.Equal(DisplayOrientation.LandscapeLeft, Device.Orientation);
        Assert.Equal((540, 960, 540, 960), RunWith(OrientationLock.Portrait, "portrait.png"));
        Assert.Equal(DisplayOrientation.Portrait, Device.Orientation);
        // The lock is static and would otherwise still be set when another test in this process
        // opens its window.
        Device.OrientationLock = OrientationLock.Auto;
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_run_says_whether_the_screenshot_it_was_asked_for_was_written()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        using var host = new RaylibHost(new WindowOptions { Audio = false, TargetFps = 0 });
        var dir = Directory.CreateTempSubdirectory("rimbo-shot-").FullName;
        try
        {
            bool Run(string path)
            {
                host.Attach(new Rimbo.Engine.SceneGraph.Scene(host.Time, 1));
                return host.Run(maxFrames: 2, screenshotPath: path);
            }
            Assert.True(Run(Path.Combine(dir, "shot.png")));
            Assert.True(File.Exists(Path.Combine(dir, "shot.png")));
            // A plain file takes the place of a folder in the next path, so the folder for that
            // screenshot cannot be created and Run has to answer false.
            File.WriteAllText(Path.Combine(dir, "a-file"), "");
            Assert.False(Run(Path.Combine(dir, "a-file", "shot.png"))); // its folder cannot be made
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Device_copies_left_undrawn_are_freed_and_made_again_when_drawn()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        using var host = new RaylibHost(new WindowOptions { Capture = true, Audio = false, Width = 32, Height = 32 });
        using var session = new RaylibCaptureSession(host, Directory.CreateTempSubdirectory("rimbo-sweep-").FullName);
        var scene = session.CreateScene();
        session.Resize(32, 32);
        scene.CreateNode("cam").AddComponent(new Camera { BackgroundColor = Color.Black }).Node.Position = new Vector3(0, 0, -2);
        var m = Shaders.Create(Shaders.Unlit, "red");
        // Four pixels of four bytes, all 255, make an opaque white texture, which leaves the
        // material's red as the colour to look for.
        m.MainTexture = new Texture(new Image(2, 2, Enumerable.Repeat((byte)255, 16).ToArray()));
        m.Color = Color.Red;
        var panel = scene.CreateNode("panel").AddComponent(new MeshRenderer { Mesh = Primitives.Quad(3, 3), Material = m });
        session.RunFrames(2);
        // Taken after two drawn frames, when the panel's mesh and texture have reached the GPU;
        // the counts after the idle time are measured against it.
        var before = host.Gpu.LiveCounts;
        Assert.True(before.Meshes >= 1 && before.Textures >= 1);
        panel.Visible = false;
        // Goes 70 frames past the idle limit with the panel hidden. The checks ask only for fewer
        // resources than before, since others may stay alive.
        session.RunFrames(Rimbo.Backend.Raylib.GpuResources.IdleFrames + 70);
        Assert.True(host.Gpu.LiveCounts.Meshes < before.Meshes, "the undrawn mesh was not freed");
        Assert.True(host.Gpu.LiveCounts.Textures < before.Textures, "the undrawn texture was not freed");
        panel.Visible = true;
        session.RunFrames(1);
        var path = session.Save("after");
        var centre = Png.Load(path)!.GetPixel(16, 16);
        Assert.True(centre.R > 0.9f && centre.G < 0.1f, $"the panel drawn again is {centre}");
    }

    [Fact]
    public void Render_target_read_back_arrives_a_frame_later_with_plus_x_on_the_right()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        using var host = new RaylibHost(new WindowOptions { Capture = true, Audio = false, Width = 64, Height = 64 });
        var session = new RaylibCaptureSession(host, Directory.CreateTempSubdirectory("rimbo-rt-").FullName);
        var scene = session.CreateScene();
        var target = new RenderTexture(256, 256, "thumbnail");
        var camNode = scene.CreateNode("cam");
        camNode.Position = new Vector3(0, 0, -5);
        // The panels are 5 units away, where a 40 degree view reaches 5 * tan(20°) = 1.82 units
        // from centre to edge. A panel centred 1 unit out therefore lies 128 / 1.82 = 70 pixels
        // from the middle of the 256 pixel target, which is where the pixels are sampled below.
        scene.CreateNode("rt cam", camNode).AddComponent(new Camera { TargetTexture = target, BackgroundColor = Color.Black, FieldOfView = 40 });
        // A red panel on the right (+x), a green one above (+y), unlit so their colours are exact.
        void Panel(string name, Vector3 at, Color c)
        {
            var m = Shaders.Create(Shaders.Unlit, name);
            m.Color = c;
            scene.CreateNode(name).AddComponent(new MeshRenderer { Mesh = Primitives.Quad(0.8f, 0.8f), Material = m }).Node.Position = at;
        }
        Panel("right", new Vector3(1, 0, 0), Color.Red);
        Panel("up", new Vector3(0, 1, 0), Color.Green);

        Image? got = null;
        int askedAt = -1, arrivedAt = -1, frame = 0;
        // The counter rises after the frame has run, so a callback inside the third Step still
        // sees 2. With the request made at 1, arrivedAt becomes 2, which is askedAt + 1.
        void Step() { session.RunFrames(1); frame++; }
        Step();
        Graphics.RequestReadback(target, img => { got = img; arrivedAt = frame; });
        askedAt = frame;
        Step();                        // drawn and served in this frame, delivered at the start of the next
        Assert.Null(got);
        Step();
        Assert.NotNull(got);
        Assert.Equal(askedAt + 1, arrivedAt);
        Assert.Equal((256, 256), (got!.Width, got.Height));
        // Rows of the image run from the top: red right of centre, green above it, black elsewhere.
        var right = got.GetPixel(128 + 70, 128);
        var up = got.GetPixel(128, 128 - 70);
        // No panel stands here; a mirrored picture would show the red one at this spot.
        var left = got.GetPixel(128 - 70, 128);
        Assert.True(right.R > 0.9f && right.G < 0.1f, $"right of centre is {right}");
        Assert.True(up.G > 0.9f && up.R < 0.1f, $"above centre is {up}");
        Assert.True(left.R < 0.1f && left.G < 0.1f, $"left of centre is {left}");
        // Disposed by hand, so that the session goes before the target it drew and both go before
        // the host, which closes at the end of the method.
        session.Dispose();
        target.Dispose();
    }
}
