/*
 * Checks how the aquarium's water effect moves, answers touches, and chooses what it draws from
 * the normal map, the clock mode and the tank's cleanness. Each test that needs a scene builds an
 * AquariumFixture, adds a DistortionControl, and advances time by explicit steps in seconds. The
 * component's own values (moveValue, scaleVal, speedVal) are compared with what reaches its effect
 * settings.
 */
using System.Numerics;
using Rimbo.Assets.Effects;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Aquarium;
using Xunit;

namespace Rimbo.Game.Tests.Aquarium;

[Collection("statics")]
public class WaterTests
{
    private static DistortionControl Water(AquariumFixture fx, bool withMap = true)
    {
        var d = fx.Scene.CreateNode("Water").AddComponent(new DistortionControl
        {
            normalTex = withMap ? new Texture(new Image(4, 4), "normals") : null,
        });
        // Runs the component's first frame; the tests read its settings straight after this, so
        // they rely on the step.
        fx.Host.Step(0.1f);
        return d;
    }

    [Fact]
    public void Without_a_touch_the_phase_grows_by_0_1_per_second_and_wraps_after_10_s()
    {
        using var fx = new AquariumFixture();
        var d = Water(fx);
        float start = d.moveValue;
        float previous = start;
        bool wrapped = false;
        // The 11 s covered here are enough for one wrap but not two.
        for (int i = 0; i < 110; i++)
        {
            fx.Host.Step(0.1f);
            Assert.InRange(d.moveValue, 0f, 1f);
            if (d.moveValue < previous)
            {
                wrapped = true;
                // Each step adds 0.1 x 0.1 = 0.01, so a phase starting at 0.01 reaches 1 on the
                // 99th step, i = 98; the range leaves room for a start at 0 and for rounding.
                Assert.InRange(i, 98, 100);
            }
            previous = d.moveValue;
        }
        Assert.True(wrapped);
        Assert.Equal(d.moveValue, d.settings!.speed);
        Assert.Equal(1f, d.settings.scale);
    }

    [Fact]
    public void A_second_touch_restarts_the_stir_from_where_it_is_and_still_peaks_at_1_75_and_0_8()
    {
        using var fx = new AquariumFixture();
        var d = Water(fx);
        fx.Host.Pointer(new Vector2(10f, 10f), true);
        fx.Host.Step(0.05f);
        fx.Host.Pointer(new Vector2(10f, 10f), false);
        // Steps of 0 s give the release and the second press a frame each without moving the stir
        // on, so the second touch comes just 0.05 s into the first stir.
        fx.Host.Step(0.0f);
        fx.Host.Pointer(new Vector2(10f, 10f), true);
        fx.Host.Step(0.0f);
        float peakScale = 0f, peakSpeed = 0f;
        for (int i = 0; i < 60; i++)
        {
            fx.Host.Step(0.05f);
            // The highest value seen over 3 s is kept; a second stir added on top of the first
            // would push it past the single peak.
            peakScale = MathF.Max(peakScale, d.scaleVal);
            peakSpeed = MathF.Max(peakSpeed, d.speedVal);
        }
        Assert.Equal(1.75f, peakScale, 3);
        Assert.Equal(0.8f, peakSpeed, 3);
        // By now about 4 s have passed since the second touch, and both values have come to rest.
        fx.Host.StepSeconds(1f);
        Assert.Equal(0.3f, d.scaleVal, 3);
        Assert.Equal(0.1f, d.speedVal, 3);
    }

    [Fact]
    public void Without_a_normal_map_the_effect_is_not_drawn()
    {
        using var fx = new AquariumFixture();
        var d = Water(fx, withMap: false);
        Assert.False(d.settings!.IsEnabledAndSupported);
        Assert.False(d.settings.Enabled);
        // A second water in the same scene, differing only in its map, shows that the map alone
        // decides.
        var withMap = Water(fx);
        Assert.True(withMap.settings!.Enabled);
        Assert.Equal(1f, withMap.settings.Floats["_Scale"]);
    }

    [Fact]
    public void The_desk_clock_draws_the_cheaper_water_and_the_aquarium_the_full_one()
    {
        using var fx = new AquariumFixture();
        bool clock = false;
        var d = Water(fx);
        // The delegate reads the local variable, so changing it below switches the mode for the
        // next frame without touching the component.
        d.clockMode = () => clock;
        fx.Host.Step(0.1f);
        Assert.True(d.settings!.Enabled);
        Assert.False(d.clockSettings!.Enabled);
        clock = true;
        // Moved off its resting value so that the comparison below cannot pass merely because both
        // settings hold their defaults.
        d.scaleVal = 1.5f;
        fx.Host.Step(0.1f);
        Assert.False(d.settings.Enabled);
        Assert.True(d.clockSettings.Enabled);
        // The clock's water moves as the full one does.
        Assert.Equal(d.settings.scale, d.clockSettings.Floats["_Scale"]);
        Assert.Equal(d.moveValue, d.clockSettings.Floats["_Speed"]);
        clock = false;
        fx.Host.Step(0.1f);
        Assert.True(d.settings.Enabled);
        Assert.False(d.clockSettings.Enabled);
    }

    [Theory]
    [InlineData(100, 0f)]
    [InlineData(50, 0.5f)]
    [InlineData(25, 0.75f)]
    [InlineData(0, 1f)]
    public void The_dirt_shown_grows_in_proportion_as_the_cleanness_falls(int cleanness, float murk)
    {
        // The murk is 1 - cleanness / 100: a cleanness of 25 gives 0.75.
        Assert.Equal(murk, DistortionControl.MurkFor(cleanness), 4);
    }

    [Fact]
    public void A_dirty_tank_shows_its_dirt_at_once_and_clears_within_a_few_seconds_of_cleaning()
    {
        using var fx = new AquariumFixture();
        int cleanness = 0;
        var d = fx.Scene.CreateNode("Water").AddComponent(new DistortionControl
        {
            normalTex = new Texture(new Image(4, 4), "normals"),
            cleanness = () => cleanness,
        });
        fx.Host.Step(0.1f);
        // The first frame takes the full murk directly; easing in from clear would show a dirty
        // tank as clean at the start.
        Assert.Equal(1f, d.settings!.Floats["_Murk"], 3);
        // The fragment source follows the murk: this one while dirt shows, the clear one once the
        // murk has come down to exactly 0.
        Assert.Equal(WaterDistortion.WithoutLightFragmentSource, d.settings.PlainFragmentSource);
        cleanness = 100;
        fx.Host.Step(0.1f);
        float justAfter = d.settings.Floats["_Murk"];
        Assert.InRange(justAfter, 0.5f, 0.95f); // clearing is seen, not a cut
        fx.Host.StepSeconds(4f);
        // Clear at last, not nearly: clean water takes the plain wobble where no caustics fall.
        Assert.Equal(0f, d.settings.Floats["_Murk"]);
        Assert.Equal(WaterDistortion.ClearFragmentSource, d.settings.PlainFragmentSource);
    }

    [Fact]
    public void Without_a_cleanness_the_water_stays_clear()
    {
        using var fx = new AquariumFixture();
        var d = Water(fx);
        // A missing delegate must not count as a cleanness of 0, which would give a murk of 1.
        Assert.Equal(0f, d.settings!.Floats["_Murk"]);
    }
}
