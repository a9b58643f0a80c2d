using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>Along +z from the origin: a sphere at z 5 (layer 0), a box at z 10 (layer 12), a capsule at z 15 (layer 5).</summary>
    private static Scene Row()
    {
        var scene = new HeadlessHost().CreateScene();
        var near = scene.CreateNode("Near");
        near.Position = new Vector3(0, 0, 5);
        near.AddComponent<SphereCollider>();
        var coin = scene.CreateNode("Coin");
        coin.Position = new Vector3(0, 0, 10);
        coin.Layer = 12;
        coin.AddComponent<BoxCollider>();
        var far = scene.CreateNode("Far");
        far.Position = new Vector3(0, 0, 15);
        far.Layer = 5;
        far.AddComponent(new CapsuleCollider { Direction = 2 });
        return scene;
    }

    [Theory]
    [InlineData(~0, float.PositiveInfinity, "Near", 4.5f)]
    [InlineData(1 << 12, float.PositiveInfinity, "Coin", 9.5f)]
    [InlineData(1 << 5, float.PositiveInfinity, "Far", 14f)]
    [InlineData((1 << 5) | (1 << 12), float.PositiveInfinity, "Coin", 9.5f)]
    [InlineData(~1, float.PositiveInfinity, "Coin", 9.5f)]
    [InlineData(1 << 3, float.PositiveInfinity, null, 0f)]
    [InlineData(~0, 4.4f, null, 0f)]
    [InlineData(~0, 4.5f, "Near", 4.5f)]
    [InlineData(1 << 5, 13.9f, null, 0f)]
    public void The_nearest_volume_on_a_layer_of_the_mask_within_reach_is_hit(int mask, float maxDistance, string? expected, float distance)
    {
        var scene = Row();
        bool hit = scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, maxDistance, mask);
        Assert.Equal(expected is not null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.Node.Name);
        Assert.Same(h.Node, h.Collider.Node);
        Assert.Equal(distance, h.Distance, 4);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    [Fact]
    public void Switched_off_volumes_and_volumes_around_the_origin_are_not_hit()
    {
        var scene = Row();
        scene.Find("Near")!.GetComponent<SphereCollider>()!.Enabled = false;
        scene.Find("Coin")!.SetActive(false);
        var around = scene.CreateNode("Around");
        around.AddComponent(new SphereCollider { Radius = 3 });
        Assert.True(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h));
        Assert.Equal("Far", h.Node.Name);
        var all = scene.Physics.RaycastAll(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ));
        Assert.Equal(new[] { "Around", "Far" }, all.Select(x => x.Node.Name));
    }

    // Turned and scaled volumes: a ray along +x at height y meets the volume at the given x.
    [Theory]
    [InlineData("box45", 0f, -0.7071068f)]       // box turned 45 deg about z: its corner
    [InlineData("box45", 0.5f, -0.2071068f)]
    [InlineData("box45", 0.8f, float.NaN)]
    [InlineData("capsuleX", 0f, -1.5f)]          // capsule along x, 3 long: the cap's tip
    [InlineData("capsuleX", 0.4f, -1.3f)]        // the cap, off centre
    [InlineData("capsuleX", 0.6f, float.NaN)]
    [InlineData("capsuleY", 0.3f, -0.5f)]        // capsule along y, 2 high: its side
    [InlineData("capsuleY", 0.9f, -0.3f)]        // its top cap (centre at y 0.5, radius 0.5)
    [InlineData("capsuleY", 1.05f, float.NaN)]
    [InlineData("sphere2", 0f, -1f)]             // node scale 2 doubles the radius
    public void Turned_and_scaled_volumes_are_hit_where_their_surface_is(string volume, float y, float expectedX)
    {
        var scene = new HeadlessHost().CreateScene();
        var n = scene.CreateNode(volume);
        switch (volume)
        {
            case "box45": n.EulerAngles = new Vector3(0, 0, 45); n.AddComponent<BoxCollider>(); break;
            case "capsuleX": n.AddComponent(new CapsuleCollider { Direction = 0, Height = 3 }); break;
            case "capsuleY": n.AddComponent<CapsuleCollider>(); break;
            case "sphere2": n.LocalScale = new Vector3(2); n.AddComponent<SphereCollider>(); break;
        }
        bool hit = scene.Physics.Raycast(new Ray(new Vector3(-10, y, 0), Vector3.UnitX), out var h);
        if (float.IsNaN(expectedX)) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal(expectedX, h.Point.X, 3);
        Assert.Equal(10 + expectedX, h.Distance, 3);
        Assert.True(Vector3.Dot(h.Normal, Vector3.UnitX) < 0, "the normal faces the ray");
        Assert.Equal(1f, h.Normal.Length(), 4);
    }

    /// <summary>A 2 x 2 quad in the local x-y plane, texture coordinates (0,0) at (-1,-1) to (1,1) at (1,1).</summary>
    private static Mesh Quad() => new()
    {
        Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
        Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        Triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };

    // The quad's node is at z 4, turned 90 deg about y (its face now looks along x) and scaled by 3
    // along its local x: in the world it spans z 1..7 (from u 1 to u 0) and y -1..1.
    [Theory]
    [InlineData(4f, 0f, 0.5f, 0.5f)]
    [InlineData(1.3f, -0.8f, 0.95f, 0.1f)]
    [InlineData(6.4f, 0.6f, 0.1f, 0.8f)]
    [InlineData(5.5f, 0.5f, 0.25f, 0.75f)]
    [InlineData(2.5f, 0.5f, 0.75f, 0.75f)]    // on the edge shared by both triangles
    [InlineData(7.5f, 0f, float.NaN, 0f)]
    public void A_ray_onto_a_mesh_reports_the_texture_coordinate_at_the_hit(float z, float y, float u, float v)
    {
        var scene = new HeadlessHost().CreateScene();
        var n = scene.CreateNode("Canvas");
        n.Position = new Vector3(0, 0, 4);
        n.EulerAngles = new Vector3(0, 90, 0);
        n.LocalScale = new Vector3(3, 1, 1);
        n.Layer = 9;
        n.AddComponent(new MeshCollider { Mesh = Quad() });

        var ray = new Ray(new Vector3(-5, y, z), Vector3.UnitX);
        bool hit = scene.Physics.Raycast(ray, out var h, 100f, 1 << 9);
        if (float.IsNaN(u)) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal(u, h.TextureCoord.X, 4);
        Assert.Equal(v, h.TextureCoord.Y, 4);
        Assert.Equal(5f, h.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, y, z), h.Point) < 1e-4f, $"point {h.Point}");
        Assert.Equal(-1f, h.Normal.X, 4);
        // From behind, the same spot is hit with the normal towards that side.
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(5, y, z), -Vector3.UnitX), out var back, 100f, 1 << 9));
        Assert.Equal(h.TextureCoord.X, back.TextureCoord.X, 4);
        Assert.Equal(1f, back.Normal.X, 4);
    }
}

[Collection("statics")]
public class PhysicsQueryTests
{
    [Fact]
    public void The_static_query_acts_on_the_current_scene()
    {
        var scene = new HeadlessHost().CreateScene();
        var coin = scene.CreateNode("Coin");
        coin.Position = new Vector3(0, 0, 10);
        coin.Layer = 12;
        coin.AddComponent<BoxCollider>();
        Scene.Current = scene;
        Assert.True(PhysicsQuery.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, 100f, 1 << 12));
        Assert.Equal("Coin", h.Node.Name);
        Assert.False(PhysicsQuery.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 100f, 1 << 11));
    }
}
