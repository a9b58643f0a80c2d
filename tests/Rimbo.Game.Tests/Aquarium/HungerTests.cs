using System.Numerics;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Xunit;
using Xunit.Abstractions;

namespace Rimbo.Game.Tests.Aquarium;

/// <summary>Hungry fish hang nearer the surface, inside the tank, and stop as soon as they are fed.</summary>
[Collection("statics")]
public sealed class HungerTests
{
    private readonly ITestOutputHelper _out;

    public HungerTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(100, 0f)]
    [InlineData(50, 0f)]
    [InlineData(30, 0.5f)]
    [InlineData(10, 1f)]
    [InlineData(0, 1f)]
    public void Hunger_shows_from_the_feeding_prompt_down(int satiety, float strength) =>
        Assert.Equal(strength, HungerBias.Strength(satiety), 3);

    /// <summary>Three fish for a minute: their mean height, and whether any left the tank's bounds or the picture.</summary>
    private (float MeanY, Boid[] Fish) Swim(AquariumFixture fx)
    {
        var fish = new[] { fx.AddFish(new Vector3(-3f, -4f, 0f), 30f), fx.AddFish(new Vector3(2f, -6f, 5f), 200f), fx.AddFish(new Vector3(0f, -2f, -5f), 100f) };
        var b = fx.Rig.Tanks.GetCurrentTankBoundSize();
        var tank = fx.Tank.Node.Position;
        double sum = 0;
        int n = 0;
        for (int step = 0; step < 60 * 50; step++)
        {
            fx.Steps(1);
            foreach (var f in fish)
            {
                var p = f.Node.Position;
                // The clamp holds a fish at the bounds; the step's motion may carry it a little past.
                Assert.True(MathF.Abs(p.Y - tank.Y) <= b.Y + 0.5f && MathF.Abs(p.X - tank.X) <= b.X + 0.5f, $"a fish left the tank at {p}");
                var s = fx.Rig.Camera.WorldToScreenPoint(p);
                Assert.True(s.Y >= 0 && s.Y <= 960, $"a fish left the picture at {p}");
                if (step >= 20 * 50) { sum += p.Y; n++; }
            }
        }
        return ((float)(sum / n), fish);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Hungry_fish_swim_higher_inside_the_tank_and_stop_once_fed(int seed)
    {
        float fedY, hungryY;
        using (var fed = new AquariumFixture(seed))
        {
            DataManager.satiety_rate = 100;
            fedY = Swim(fed).MeanY;
        }
        using var hungry = new AquariumFixture(seed);
        DataManager.satiety_rate = 5;
        var (y, fish) = Swim(hungry);
        hungryY = y;
        _out.WriteLine($"seed {seed}: mean height fed {fedY:F2}, hungry {hungryY:F2}");
        Assert.True(hungryY > fedY + 2f, $"hungry fish at {hungryY:F2} are not clearly higher than fed ones at {fedY:F2}");

        DataManager.satiety_rate = 100;
        hungry.Steps(60);
        Assert.All(fish, f => Assert.Equal(0f, f.hunger));
    }
}
