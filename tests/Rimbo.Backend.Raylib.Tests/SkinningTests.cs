/*
 * Checks Skinner.Deform on a rig of two bones and two vertices, small enough to work out by hand.
 * Rig builds the mesh and records the bones' rest pose, a test then moves bones or sets a blend
 * weight, and Skin returns the deformed positions. Bones must be moved only after Rig has
 * returned, or the movement would become part of the rest pose.
 */
using System.Numerics;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Backend.Raylib.Tests;

public sealed class SkinningTests
{
    /// <summary>Two vertices along x: the first bound to bone 0, the second split between both bones.</summary>
    private static (Mesh Mesh, Node Root, Node Tip) Rig()
    {
        var root = new Node("root");
        var tip = new Node("tip");
        tip.SetParent(root);
        // The tip has to be placed before the bind poses are taken below. It rests at x = 1, so
        // the second vertex at x = 2 lies one unit along the tip bone.
        tip.LocalPosition = new Vector3(1, 0, 0);
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(0.5f, 0, 0), new Vector3(2, 0, 0) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY },
            Triangles = new[] { 0, 1, 0 },
            BoneWeights = new[] { BoneWeight.Single(0), new BoneWeight(0, 1, 0, 0, 0.5f, 0.5f, 0, 0) },
            BindPoses = new[] { root.WorldToLocal, tip.WorldToLocal },
        };
        return (mesh, root, tip);
    }

    private static Vector3[] Skin(Mesh mesh, SkinnedMeshRenderer r)
    {
        var st = new Skinner.State();
        // The buffers must be sized to the mesh before Deform writes into them.
        st.Resize(mesh.VertexCount);
        Skinner.Deform(mesh, r, st);
        return st.Positions;
    }

    [Fact]
    public void Bind_pose_leaves_vertices_where_they_are()
    {
        var (mesh, root, tip) = Rig();
        var p = Skin(mesh, new SkinnedMeshRenderer { SharedMesh = mesh, Bones = new[] { root, tip } });
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0), p[0]) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), p[1]) < 1e-5f);
    }

    [Fact]
    public void Vertices_follow_their_bones_by_weight()
    {
        var (mesh, root, tip) = Rig();
        root.Position = new Vector3(0, 0, 3);                   // both bones move with the root
        tip.LocalRotation = MathUtil.FromEuler(0, 0, 90);        // the tip turns a quarter about z
        var p = Skin(mesh, new SkinnedMeshRenderer { SharedMesh = mesh, Bones = new[] { root, tip } });
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 3), p[0]) < 1e-4f);
        // Bone 0 alone would put the vertex at (2, 0, 3); the turned tip at (1, ±1, 3). Half of each:
        var byTip = tip.TransformPoint(new Vector3(1, 0, 0));
        var expected = (new Vector3(2, 0, 3) + byTip) / 2;
        Assert.True(Vector3.Distance(expected, p[1]) < 1e-4f, $"{p[1]} != {expected}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100f, 1f)]
    public void Blend_shapes_add_their_offsets_by_weight_out_of_100(float weight, float dy)
    {
        var (mesh, root, tip) = Rig();
        // Only the first vertex has an offset, one unit up. With the bones at rest its y is then
        // the blend result alone: a weight of 50 gives 50 / 100 * 1 = 0.5.
        mesh.BlendShapes.Add(new BlendShape("puff", new[] { new Vector3(0, 1, 0), Vector3.Zero }));
        var r = new SkinnedMeshRenderer { SharedMesh = mesh, Bones = new[] { root, tip } };
        r.SetBlendShapeWeight(0, weight);
        Assert.Equal(dy, Skin(mesh, r)[0].Y, 4);
    }
}
