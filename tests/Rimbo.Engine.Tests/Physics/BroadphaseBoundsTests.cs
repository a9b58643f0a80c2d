using System.Numerics;
using Rimbo.Engine.Physics;

namespace Rimbo.Engine.Tests.Physics;

/// <summary>The grid must stay finite and exact whatever size the volumes reach.</summary>
public class BroadphaseBoundsTests
{
    [Theory]
    [InlineData(1e9f)]
    [InlineData(3e38f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_volume_of_any_size_finds_its_pairs_without_walking_the_grid(float half)
    {
        // Twenty small boxes in a row, and one huge box centred on the first of them.
        var boxes = new List<Aabb>();
        for (int i = 0; i < 20; i++) boxes.Add(new Aabb(new Vector3(i * 3f, 0, 0), new Vector3(i * 3f + 1f, 1, 1)));
        boxes.Add(new Aabb(new Vector3(-half), new Vector3(half)));
        var layers = new int[boxes.Count];
        var touches = Enumerable.Repeat(uint.MaxValue, boxes.Count).ToArray();
        var grid = new GridBroadphase();
        var output = new PairBuffer();

        // Several steps: the automatic cell edge of each step comes from the boxes of the one before.
        for (int step = 0; step < 3; step++)
        {
            // Before the fix this walked a plane of 2^42 empty cells for the huge box, for hours.
            grid.FindPairs(boxes.ToArray(), layers, touches, output);
            Assert.True(float.IsFinite(grid.LastCellSize));
            var pairs = new HashSet<(int, int)>();
            for (int k = 0; k < output.Count; k += 2)
                Assert.True(pairs.Add((Math.Min(output.Items[k], output.Items[k + 1]), Math.Max(output.Items[k], output.Items[k + 1]))));
            // The small boxes are apart; the huge one touches each of them (a NaN box touches none).
            int expected = float.IsNaN(half) ? 0 : 20;
            Assert.Equal(expected, pairs.Count);
        }
    }
}
