/*
 * Checks that a camera's pixel conversions, matrices and rays tell one story. MakeCamera builds a
 * camera on a lone node, with no scene or host, and the tests send points through
 * ScreenToWorldPoint, WorldToScreenPoint and the view and projection matrices. Expected numbers
 * rest on its default 540 x 960 screen, whose centre is (270, 480), and on clip planes at 0.3 and
 * 100.
 */
using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Backend;

public sealed class CameraConversionTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, int w = 540, int h = 960, float fov = 60f)
    {
        var node = new Node("cam") { Position = position, EulerAngles = euler };
        var cam = node.AddComponent(new Camera { FieldOfView = fov, NearClip = 0.3f, FarClip = 100f });
        // The size is set by hand because no host does it here; pixel conversions depend on it.
        cam.SetScreenSize(w, h);
        return cam;
    }

    /// <summary>
    /// Rows hold camera position, Euler angles and a screen point whose Z is depth, so each point
    /// must lie at 0.3 or deeper to be visible.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Points => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(270, 480, 5) },
        { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 0.5f) },
        { new Vector3(1, 2, -10), new Vector3(10, 30, 0), new Vector3(540, 960, 12) },
        { new Vector3(-3, 0, 4), new Vector3(0, 200, 15), new Vector3(100, 700, 3) },
    };

    [Theory, MemberData(nameof(Points))]
    public void Screen_to_world_and_back_returns_the_same_screen_point(Vector3 position, Vector3 euler, Vector3 screen)
    {
        var cam = MakeCamera(position, euler);
        var back = cam.WorldToScreenPoint(cam.ScreenToWorldPoint(screen));
        Assert.Equal(screen.X, back.X, 2);
        Assert.Equal(screen.Y, back.Y, 2);
        Assert.Equal(screen.Z, back.Z, 3);
    }

    [Theory]
    [InlineData(1f, 0f, true, false)]    // world +x: right half of the screen
    [InlineData(-1f, 0f, false, false)]
    [InlineData(0f, 1f, false, true)]    // world +y: upper half (pixels from the bottom)
    public void Left_handed_world_keeps_plus_x_right_and_plus_y_up(float x, float y, bool right, bool up)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, 5));
        if (x != 0) Assert.Equal(right, s.X > 270);
        if (y != 0) Assert.Equal(up, s.Y > 480);
    }

    [Theory, MemberData(nameof(Points))]
    public void Projection_matrix_agrees_with_the_screen_conversion(Vector3 position, Vector3 euler, Vector3 screen)
    {
        var cam = MakeCamera(position, euler);
        // A point before the near plane would land below -1 in depth and break the range check at
        // the end.
        if (screen.Z < cam.NearClip) return;
        var world = cam.ScreenToWorldPoint(screen);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first;
        // swapping the factors would project before moving into camera space.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewMatrix * cam.ProjectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // Pixels 0..540 map to -1..1: x = 540 gives 1, x = 270 gives 0.
        Assert.Equal(screen.X / 540f * 2 - 1, ndc.X, 3);
        Assert.Equal(screen.Y / 960f * 2 - 1, ndc.Y, 3);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Depth_maps_near_clip_to_minus_one_and_far_clip_to_one()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The camera sits unrotated at the origin, so the view matrix can be left out and z used
        // directly as depth.
        float Ndc(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), cam.ProjectionMatrix); return c.Z / c.W; }
        Assert.Equal(-1f, Ndc(cam.NearClip), 4);
        Assert.Equal(1f, Ndc(cam.FarClip), 4);
    }

    [Fact]
    public void Ray_through_the_centre_runs_along_the_camera_forward()
    {
        var cam = MakeCamera(new Vector3(0, 1, -5), new Vector3(20, 45, 0));
        var ray = cam.ScreenPointToRay(new Vector2(270, 480));
        // The distance between the vectors compares length as well as direction.
        Assert.True(Vector3.Distance(ray.Direction, cam.Node.Forward) < 1e-4f);
    }
}
