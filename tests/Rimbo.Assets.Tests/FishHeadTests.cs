using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Xunit;

namespace Rimbo.Assets.Tests;

/// <summary>The head of the body mesh: the mouth that opens, the eyes in their sockets, the map it is painted on.</summary>
[Collection("statics")]
public sealed class FishHeadTests
{
    private static SkinnedMeshRenderer Body(Node fish) => fish.Find(FishFactory.BodyNode)!.GetComponent<SkinnedMeshRenderer>()!;

    /// <summary>Pairs of body vertices that share a rest place, one on the head and one on the jaw: the lips.</summary>
    private static List<(int Upper, int Lower)> LipPairs(Mesh m)
    {
        var pairs = new List<(int, int)>();
        var white = Color.White;
        var byPlace = new Dictionary<Vector3, int>();
        for (int i = 0; i < m.VertexCount; i++)
        {
            if (m.Colors![i] != white || m.BlendShapes[1].DeltaVertices[i] != Vector3.Zero) continue;
            if (byPlace.TryGetValue(m.Vertices[i], out int j))
            {
                bool iJaw = m.BoneWeights![i].Bone1 == FishRig.BMouth && m.BoneWeights[i].Weight1 > 0.5f;
                bool jJaw = m.BoneWeights[j].Bone1 == FishRig.BMouth && m.BoneWeights[j].Weight1 > 0.5f;
                if (iJaw != jJaw) pairs.Add(iJaw ? (j, i) : (i, j));
            }
            else byPlace[m.Vertices[i]] = i;
        }
        return pairs;
    }

    [Fact]
    public void Opening_the_jaw_parts_the_lips_onto_a_dark_inside_and_the_corners_stay_closed()
    {
        using var cache = new TempCache();
        var fish = FishFactory.CreateTemplate(1);
        var body = Body(fish);
        var mesh = body.SharedMesh!;
        var lips = LipPairs(mesh);
        // Both sides of the mouth, from the snout tip back to the mouth corner.
        Assert.True(lips.Count >= 6, $"lip vertex pairs: {lips.Count}");
        Assert.Contains(lips, p => mesh.Vertices[p.Upper].X > 0.01f);
        Assert.Contains(lips, p => mesh.Vertices[p.Upper].X < -0.01f);

        var closed = Skinning.WorldVertices(body);
        foreach (var (u, l) in lips) Assert.True(Vector3.Distance(closed[u], closed[l]) < 1e-4f, "closed, the lips meet");

        fish.Find("Armature/MAIN_BONE/Bone_mouth")!.LocalEulerAngles = new Vector3(0, 0, 218);
        var open = Skinning.WorldVertices(body);
        float Gap((int U, int L) p) => open[p.U].Y - open[p.L].Y;
        var front = lips.OrderByDescending(p => mesh.Vertices[p.Upper].Z).First();
        Assert.True(Gap(front) > 0.05f, $"the front of the mouth opens: {Gap(front):F3}");
        Assert.All(lips, p => Assert.True(Gap(p) > 0.005f, "every lip pair parts, the lower lip below the upper"));

        // The gap shows the inside of the mouth: dark vertices between the parted lips.
        float lipZ = mesh.Vertices[front.Upper].Z;
        var inside = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Colors![i] == FishBodyBuilder.CavityColour).ToArray();
        Assert.NotEmpty(inside);
        Assert.Contains(inside, i => open[i].Y < open[front.Upper].Y && open[i].Y > open[front.Lower].Y - 0.01f && open[i].Z > lipZ - 0.2f);

        // Behind the mouth corner the surface is one piece: no vertex there was cut in two.
        float cornerZ = FishShape.Z(FishBodyBuilder.MouthCornerT);
        Assert.All(lips, p => Assert.True(mesh.Vertices[p.Upper].Z > cornerZ - 1e-4f));
    }

    [Fact]
    public void Eyes_sit_in_the_head_with_a_low_dome_standing_out()
    {
        using var cache = new TempCache();
        var fish = FishFactory.CreateTemplate(1);
        foreach (var (name, side) in new[] { (FishRig.EyeRight, 1f), (FishRig.EyeLeft, -1f) })
        {
            var eye = fish.Find("Armature/MAIN_BONE/" + name)!;
            var mesh = eye.GetComponent<MeshRenderer>()!.Mesh!;
            var world = mesh.Vertices.Select(v => Vector3.Transform(v, eye.LocalToWorld)).ToArray();
            var centre = FishRig.EyeCentre with { X = side * FishRig.EyeCentre.X };
            // The body's half width at the eye's height and place along the body.
            float t = FishShape.TOfZ(centre.Z);
            float surfaceX = Enumerable.Range(0, 200).Select(k => FishShape.Surface(t, k / 200f))
                .Where(p => MathF.Abs(p.Y - centre.Y) < 0.02f).Max(p => MathF.Abs(p.X));
            Assert.True(MathF.Abs(centre.X) < surfaceX, "the eye's centre is inside the head");
            float outermost = world.Max(p => side * p.X);
            Assert.InRange(outermost - surfaceX, 0.005f, FishRig.EyeRadius * 0.5f);
        }
    }

    [Fact]
    public void Body_map_coordinates_still_follow_the_body_so_painted_fish_map_as_before()
    {
        // A painted texture is laid out on u = snout to tail root, v = once around from the
        // back over the right flank: every surface vertex of the body must keep that place.
        var mesh = FishBodyBuilder.Build();
        int checkedCount = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            if (mesh.Colors![i] != Color.White || mesh.BlendShapes[1].DeltaVertices[i] != Vector3.Zero) continue;
            var p = mesh.Vertices[i];
            var uv = mesh.Uv![i];
            Assert.InRange(uv.Y, FishUvLayout.Body.Min.Y, 1f);
            Assert.Equal(FishUvLayout.BodyUv(FishShape.TOfZ(p.Z), 0.5f).X, uv.X, 2);
            if (p.X > 0.02f) Assert.True(uv.Y > 0.75f, "the right flank is the upper quarter");
            if (p.X < -0.02f) Assert.True(uv.Y < 0.75f, "the left flank is the lower quarter");
            checkedCount++;
        }
        Assert.True(checkedCount > FishBodyBuilder.Rings * FishBodyBuilder.Around);
    }
}
