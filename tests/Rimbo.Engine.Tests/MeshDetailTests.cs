using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Xunit;

namespace Rimbo.Engine.Tests;

public sealed class MeshDetailTests
{
    private static readonly MeshDetailLevel[] Levels = [new([0, 1, 2], 400f), new([0, 1, 2], 100f)];

    [Theory]
    // pixels across, the level drawn last: the level now. A level is entered 10% below its
    // threshold and left 10% above it, so a fish swimming to and fro at a threshold keeps its level.
    [InlineData(1000f, 0, 0)]
    [InlineData(380f, 0, 0)]
    [InlineData(350f, 0, 1)]
    [InlineData(80f, 0, 2)]
    [InlineData(95f, 0, 1)]
    [InlineData(430f, 1, 1)]
    [InlineData(450f, 1, 0)]
    [InlineData(95f, 1, 1)]
    [InlineData(85f, 1, 2)]
    [InlineData(105f, 2, 2)]
    [InlineData(115f, 2, 1)]
    [InlineData(500f, 2, 0)]
    [InlineData(float.PositiveInfinity, 2, 0)]
    public void The_level_follows_the_size_with_a_margin_around_each_threshold(float pixels, int previous, int expected) =>
        Assert.Equal(expected, MeshDetail.Choose(Levels, pixels, previous));

    [Fact]
    public void The_size_on_screen_agrees_with_the_camera_projection()
    {
        var cam = new Node("cam").AddComponent(new Camera { FieldOfView = 50 });
        cam.SetScreenSize(540, 960);
        cam.Node.Position = new Vector3(1, 2, -4);
        cam.Node.Rotation = MathUtil.FromEuler(10, 20, 0);
        var centre = cam.Node.Position + cam.Node.Forward * 12f;
        float across = MeshDetail.PixelsAcross(centre, 0.5f, cam.ViewMatrix, cam.FieldOfView, 960);
        // A small sphere's diameter on screen: its top and bottom points seen through the camera.
        var up = Vector3.Transform(Vector3.UnitY, cam.Node.Rotation) * 0.5f;
        float projected = cam.WorldToScreenPoint(centre + up).Y - cam.WorldToScreenPoint(centre - up).Y;
        Assert.Equal(projected, across, projected * 0.01f);
        Assert.Equal(float.PositiveInfinity, MeshDetail.PixelsAcross(cam.Node.Position - cam.Node.Forward * 3f, 0.5f, cam.ViewMatrix, 50, 960));
    }

    [Fact]
    public void A_renderer_keeps_its_level_and_a_mesh_without_levels_draws_in_full()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        var r = new Node("thing") { Position = new Vector3(0, 0, 50) }.AddComponent(new MeshRenderer { Mesh = mesh });
        Assert.Equal(0, MeshDetail.ChooseFor(r, Matrix4x4.Identity, 60, 960));
        mesh.DetailLevels.AddRange(Levels);
        Assert.Equal(2, MeshDetail.ChooseFor(r, Matrix4x4.Identity, 60, 960));
        Assert.Equal(2, r.DetailLevel);
        // Levels the device does not hold yet (the mesh changed since its upload): the full mesh.
        Assert.Equal(0, MeshDetail.ChooseFor(r, Matrix4x4.Identity, 60, 960, uploadedLevels: 1));
    }
}
