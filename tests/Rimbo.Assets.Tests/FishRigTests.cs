/*
 * Checks the built fish against what animations rely on: node names, rest angles, blend shapes,
 * fin shapes and the change of body length. Most tests build a template with FishFactory, skin it
 * with Skinning.WorldVertices, change a bone or a weight, skin it again and compare the vertices
 * by index. The last ones look at the fin meshes and at how ApplyMaterial ties a material to a fin
 * shape.
 */
using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Xunit;

namespace Rimbo.Assets.Tests;

[Collection("statics")]
public sealed class FishRigTests
{
    private static SkinnedMeshRenderer Body(Node fish) => fish.Find(FishFactory.BodyNode)!.GetComponent<SkinnedMeshRenderer>()!;
    private static SkinnedMeshRenderer Fins(Node fish) => fish.Find(FishFactory.FinsNode)!.GetComponent<SkinnedMeshRenderer>()!;

    [Theory]
    [InlineData("Armature")]
    [InlineData("Armature/MAIN_BONE")]
    [InlineData("Armature/MAIN_BONE/Bone_mouth")]
    [InlineData("Armature/MAIN_BONE/Bone_eye_01")]
    [InlineData("Armature/MAIN_BONE/Bone_eye_02")]
    [InlineData("Armature/MAIN_BONE/collider1")]
    [InlineData("Armature/MAIN_BONE/collider2")]
    [InlineData("SeparationBound")]
    public void Every_fin_type_has_the_named_nodes(string path)
    {
        using var cache = new TempCache();
        // Looks at the template and at a clone of it, since a node lost in cloning would break
        // only the copies.
        for (int t = 1; t <= 4; t++)
        {
            var fish = FishFactory.CreateTemplate(t);
            Assert.NotNull(fish.Find(path));
            var copy = new Template(fish).Prototype.CloneTree();
            Assert.NotNull(copy.Find(path));
        }
    }

    [Fact]
    public void Rig_parts_are_where_the_animations_expect_them()
    {
        using var cache = new TempCache();
        var fish = FishFactory.CreateTemplate(1);
        var main = fish.Find("Armature/MAIN_BONE")!;
        // The closed rest angle of the jaw. The mouth test below turns it to 218, which opens it
        // by 24 degrees.
        Assert.Equal(242f, main.Find("Bone_mouth")!.LocalEulerAngles.Z, 2);
        Assert.NotNull(main.Find("collider1")!.GetComponent<ClothCapsuleCollider>());
        Assert.NotNull(main.Find("collider2")!.GetComponent<ClothCapsuleCollider>());
        Assert.True(main.Find("Bone_eye_01")!.Position.X < 0 && main.Find("Bone_eye_02")!.Position.X > 0, "left eye at -x, right at +x");
        Assert.Equal(2, Body(fish).SharedMesh!.BlendShapeCount);
        Assert.Equal(FishMaterialLibrary.FinShader, Fins(fish).Material!.Shader);
        Assert.Equal("f1_011", Body(fish).Material!.Name);
    }

    [Fact]
    public void Gill_blend_shapes_move_only_the_gill_vertices_and_flare_opens_wider()
    {
        using var cache = new TempCache();
        var fish = FishFactory.CreateTemplate(2);
        var body = Body(fish);
        var rest = Skinning.WorldVertices(body);
        body.SetBlendShapeWeight(0, 100);
        var breathing = Skinning.WorldVertices(body);
        // The breathing shape goes back to 0 first, so that the next measurement holds the flare
        // alone and not the sum of both.
        body.SetBlendShapeWeight(0, 0);
        body.SetBlendShapeWeight(1, 100);
        var flared = Skinning.WorldVertices(body);

        float MaxMove(Vector3[] a) => a.Select((p, i) => Vector3.Distance(p, rest[i])).Max();
        // Counts the vertices that moved by more than 0.0001, so that rounding is not taken for
        // movement.
        int Moved(Vector3[] a) => a.Where((p, i) => Vector3.Distance(p, rest[i]) > 1e-4f).Count();
        Assert.InRange(MaxMove(breathing), 0.01f, 0.08f);
        Assert.True(MaxMove(flared) > 2 * MaxMove(breathing));
        // At least 20 vertices must move, so the shape is not nearly empty, and no more than a
        // third of the body, so it stays local.
        Assert.InRange(Moved(flared), 20, rest.Length / 3);
        // Everything that moves sits on the head, between the eye and the middle of the body.
        foreach (var (p, i) in flared.Select((p, i) => (p, i)).Where(x => Vector3.Distance(x.p, rest[x.i]) > 1e-4f))
            Assert.InRange(rest[i].Z, 0.4f, 1.3f);
    }

    [Fact]
    public void Opening_the_mouth_lowers_the_chin_and_leaves_the_back_alone()
    {
        using var cache = new TempCache();
        var fish = FishFactory.CreateTemplate(1);
        var body = Body(fish);
        var closed = Skinning.WorldVertices(body);
        fish.Find("Armature/MAIN_BONE/Bone_mouth")!.LocalEulerAngles = new Vector3(0, 0, 218);
        var open = Skinning.WorldVertices(body);
        // The first vertex close to the snout (z above 1.3) and under the middle line stands for
        // the chin. First throws if the mesh has none there.
        int chin = Enumerable.Range(0, closed.Length).Where(i => closed[i].Z > 1.3f && closed[i].Y < -0.03f).First();
        Assert.True(open[chin].Y < closed[chin].Y - 0.005f, "the chin drops");
        // The comparison is exact: behind z = 0.9 even a small pull from the jaw bone would fail
        // the test.
        for (int i = 0; i < closed.Length; i++)
            if (closed[i].Z < 0.9f) Assert.Equal(closed[i], open[i]);
    }

    [Fact]
    public void An_eye_glance_about_its_z_moves_the_pupil_along_the_body()
    {
        using var cache = new TempCache();
        var fish = FishFactory.CreateTemplate(1);
        var eye = fish.Find("Armature/MAIN_BONE/Bone_eye_02")!;
        var renderer = eye.GetComponent<MeshRenderer>()!;
        // Follows vertex 0 of the eye mesh into world space as the mark for the pupil, so the mesh
        // must keep that vertex first.
        Vector3 Pupil() => Vector3.Transform(renderer.Mesh!.Vertices[0], eye.LocalToWorld);
        var before = Pupil();
        var e = eye.LocalEulerAngles;
        // The 8 degrees are added to the rest angles, because the eye bone need not start at zero.
        eye.LocalEulerAngles = e + new Vector3(0, 0, 8);
        var after = Pupil();
        Assert.True(MathF.Abs(after.Z - before.Z) > 0.005f, "the pupil moves forward or back");
        Assert.True(MathF.Abs(after.Y - before.Y) < 0.002f, "and not up or down");
    }

    [Fact]
    public void Short_finned_shape_makes_the_body_15_percent_longer_and_back()
    {
        using var cache = new TempCache();
        var fish = FishFactory.CreateTemplate(4);
        // Skins the body anew at each call, so it gives the extent along z in the shape the fish
        // has at that moment.
        float Length() { var v = Skinning.WorldVertices(Body(fish)); return v.Max(p => p.Z) - v.Min(p => p.Z); }
        float normal = Length();
        FishFactory.SetPlakat(fish, true);
        // Compared to two decimals: a body 3 long must become 3.45. The check after switching back
        // is tighter, at three decimals.
        Assert.Equal(normal * 1.15f, Length(), 2);
        FishFactory.SetPlakat(fish, false);
        Assert.Equal(normal, Length(), 3);
    }

    [Theory]
    [InlineData(1, 1.6f, 3.5f)]
    [InlineData(2, 1.6f, 3.5f)]
    [InlineData(3, 1.5f, 3.5f)]
    [InlineData(4, 0.6f, 1.2f)]
    public void Fin_types_reach_behind_the_tail_by_their_kind(int finType, float min, float max)
    {
        var set = FishFins.SetOf(finType);
        // The fins point towards negative z, so the lowest z is their far end: with the tail at -1
        // and a fin down to -3 the reach would be 2. Type 4 is the short one, and its range does
        // not overlap the others.
        float reach = FishShape.TailZ - set.Mesh.Vertices.Min(v => v.Z);
        Assert.InRange(reach, min, max);
    }

    [Fact]
    public void The_four_fin_shapes_are_different_meshes()
    {
        var shapes = Enumerable.Range(1, 4).Select(t => FishFins.SetOf(t).Mesh).ToArray();
        // Compares each pair once, six in all. Two shapes count as the same only if both the
        // number of vertices and their places agree.
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
                Assert.False(shapes[a].VertexCount == shapes[b].VertexCount && shapes[a].Vertices.SequenceEqual(shapes[b].Vertices), $"{a + 1} vs {b + 1}");
    }

    [Fact]
    public void A_material_on_the_fins_picks_the_fin_shape_and_its_translucent_twin()
    {
        using var cache = new TempCache();
        var fish = FishFactory.CreateTemplate(1);
        var fins = fish.Find(FishFactory.FinsNode)!.GetComponent<FishFins>()!;
        var material = FishMaterialLibrary.Get("f3_024")!;
        FishFactory.ApplyMaterial(fish, material);
        // The template was built with type 1, so the 3 can only come from applying f3_024.
        Assert.Equal(3, fins.FinType);
        Assert.Same(FishMaterialLibrary.FinMaterialFor(material), Fins(fish).Material);
        Assert.Same(material, Body(fish).Material);

        // A copy of a type 4 material under a name outside the catalogue must still choose fin
        // type 4.
        var painted = new Material(FishMaterialLibrary.Get("f4_011")!) { Name = "c4_17" };
        FishFactory.ApplyMaterial(fish, painted);
        Assert.Equal(4, fins.FinType);
        // Applying a type 4 material also lengthens the body. The factor sits on the x axis of
        // MAIN_BONE, which therefore runs along the fish, while the length above is measured along
        // world z.
        Assert.Equal(new Vector3(1.15f, 1, 1), fish.Find("Armature/MAIN_BONE")!.LocalScale);
    }
}
