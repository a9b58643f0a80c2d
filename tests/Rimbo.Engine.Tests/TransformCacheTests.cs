using System.Numerics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests;

/// <summary>
/// The cached world matrix and rotation against the plain definitions (scale x rotation x
/// translation, times the parent's world; parent rotation times own), through a long run of
/// random edits of a small tree, with reads in between so that some caches are clean and some
/// stale when the next edit comes.
/// </summary>
public class TransformCacheTests
{
    private static Matrix4x4 PlainLocal(Node n) =>
        Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);

    private static Matrix4x4 PlainWorld(Node n) => n.Parent is null ? PlainLocal(n) : PlainLocal(n) * PlainWorld(n.Parent);

    private static Quaternion PlainRotation(Node n) =>
        n.Parent is null ? n.LocalRotation : Quaternion.Normalize(PlainRotation(n.Parent) * n.LocalRotation);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cached_world_transforms_equal_the_plain_computation_after_any_edits(int seed)
    {
        var rnd = new Random(seed);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        Quaternion AnyRotation() => MathUtil.FromEuler(R(0, 360), R(0, 360), R(0, 360));

        var nodes = new List<Node>();
        for (int i = 0; i < 9; i++)
        {
            var n = new Node("n" + i)
            {
                LocalPosition = new Vector3(R(-5, 5), R(-5, 5), R(-5, 5)),
                LocalRotation = AnyRotation(),
                LocalScale = new Vector3(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f)),
            };
            if (i > 0) n.SetParent(nodes[rnd.Next(i)]); // a random tree, up to 8 deep
            nodes.Add(n);
        }

        for (int step = 0; step < 400; step++)
        {
            var n = nodes[rnd.Next(nodes.Count)];
            switch (rnd.Next(7))
            {
                case 0: n.LocalPosition = new Vector3(R(-5, 5), R(-5, 5), R(-5, 5)); break;
                case 1: n.LocalRotation = AnyRotation(); break;
                case 2: n.LocalScale = new Vector3(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f)); break;
                case 3: n.Position = new Vector3(R(-5, 5), R(-5, 5), R(-5, 5)); break;
                case 4: n.Rotation = AnyRotation(); break;
                case 5:
                    // Re-hang under a node that is not below it (or at the top).
                    var candidates = nodes.Where(o => !o.IsChildOf(n)).ToList();
                    var parent = candidates.Count == 0 || rnd.Next(4) == 0 ? null : candidates[rnd.Next(candidates.Count)];
                    n.SetParent(parent, keepWorld: rnd.Next(2) == 0);
                    break;
                default: n.LocalEulerAngles = new Vector3(R(0, 360), R(0, 360), R(0, 360)); break;
            }

            // Read a few nodes only, leaving the others' caches as they are.
            for (int k = 0; k < 3; k++)
            {
                var m = nodes[rnd.Next(nodes.Count)];
                if (rnd.Next(2) == 0) _ = m.LocalToWorld;
                else _ = m.Rotation;
            }

            if (step % 10 != 9) continue;
            foreach (var m in nodes)
            {
                Assert.True(PlainLocal(m) == m.LocalMatrix, $"local matrix of {m} at step {step}");
                Assert.True(PlainWorld(m) == m.LocalToWorld, $"world matrix of {m} at step {step}");
                Assert.True(PlainRotation(m) == m.Rotation, $"rotation of {m} at step {step}");
            }
        }
    }
}
