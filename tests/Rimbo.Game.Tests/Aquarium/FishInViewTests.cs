/*
 * Simulates three fish for three minutes on several screen sizes and seeds, and measures how often
 * they reach the edge of the picture. After each physics step, the centre of each fish and four
 * points on its body are projected through the camera and tested against the screen. A centre off
 * the screen is never accepted, while a body cut by the edge is allowed in under 5 % of the
 * samples.
 */
using System.Numerics;
using Rimbo.Game.Aquarium;
using Xunit;
using Xunit.Abstractions;

namespace Rimbo.Game.Tests.Aquarium;

/// <summary>Three fish left alone for three minutes stay in the picture, in portrait and landscape.</summary>
[Collection("statics")]
public sealed class FishInViewTests
{
    private readonly ITestOutputHelper _out;

    public FishInViewTests(ITestOutputHelper output) => _out = output;

    // The body: 3.1 units nose to tail, about 1 from back to belly.
    private const float HalfLength = 1.55f, HalfHeight = 0.5f;

    [Theory]
    [InlineData(540, 960, 3)]
    [InlineData(540, 960, 11)]
    [InlineData(1080, 2340, 5)]
    [InlineData(960, 540, 3)]
    [InlineData(960, 540, 11)]
    [InlineData(1024, 768, 5)]
    public void No_fish_leaves_the_picture_and_few_are_ever_cut_by_its_edge(int width, int height, int seed)
    {
        using var fx = new AquariumFixture(seed, width, height);
        var fish = new[]
        {
            fx.AddFish(new Vector3(-3f, 1f, 0f), 30f), fx.AddFish(new Vector3(2f, -2f, 5f), 200f), fx.AddFish(new Vector3(0f, 3f, -5f), 100f),
        };
        var cam = fx.Rig.Camera;
        int samples = 0, centreOff = 0, partly = 0;
        // At 0.02 s a step, 50 steps make a second, so this is 9000 steps and, with three fish,
        // 27000 samples.
        const int steps = 3 * 60 * 50;
        for (int step = 0; step < steps; step++)
        {
            fx.Steps(1);
            foreach (var f in fish)
            {
                var c = f.Node.Position;
                samples++;
                // Skips the body check, so a sample counts as off or as partly off, never as both.
                if (!OnScreen(cam.WorldToScreenPoint(c), width, height)) { centreOff++; continue; }
                bool cut = false;
                var along = f.Node.Forward * HalfLength;
                var up = f.Node.Up * HalfHeight;
                // Nose, tail, back and belly stand for the whole outline; one of them off screen
                // is enough to count the fish as cut.
                foreach (var d in new[] { along, -along, up, -up })
                    cut |= !OnScreen(cam.WorldToScreenPoint(c + d), width, height);
                if (cut) partly++;
            }
        }
        _out.WriteLine($"{width}x{height} seed {seed}: centre off screen {centreOff} of {samples}, partly off {100.0 * partly / samples:F2} %");
        Assert.Equal(0, centreOff);
        Assert.True(partly < samples * 0.05, $"partly off {100.0 * partly / samples:F2} % of the time");
    }

    /// <summary>
    /// A point behind the camera can still project inside the rectangle, so Z must be positive. The
    /// edges themselves count as on screen.
    /// </summary>
    private static bool OnScreen(Vector3 p, int w, int h) => p.Z > 0 && p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h;
}
