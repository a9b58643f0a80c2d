/*
 * Tests the short-lived objects of the tank: food pellets, coins, timed effects and the coin bonus
 * label. Each test creates one, advances the host to just before and just after the expected end,
 * and checks whether the node still exists. The nodes compare equal to null once destroyed, which
 * is how a variable that is never reassigned can become null here.
 */
using System.Numerics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.Aquarium;

[Collection("statics")]
public class FoodTests
{
    [Fact]
    public void A_pellet_sways_gently_and_vanishes_in_the_first_frame_below_the_floor_level()
    {
        using var fx = new AquariumFixture();
        // The floor lies half a unit below the pellet's start at -1.5, which keeps the fall short.
        UIManager.foodDisappearY = -2f;
        var pellet = fx.Rig.Food.Instantiate(fx.Tank.Node, new Vector3(0f, -1.5f, -9f), Quaternion.Identity);
        var last = pellet.Position;
        int frames = 0;
        while (pellet != null)
        {
            fx.Host.Step();
            frames++;
            // The step may have destroyed the pellet, so this comes before its position is read.
            if (pellet == null) break;
            var p = pellet.Position;
            // The tiny extra term absorbs float rounding in the difference of two positions.
            Assert.True(MathF.Abs(p.X - last.X) <= 0.0005f + 1e-6f);
            Assert.True(p.Y >= -2f);
            last = p;
        }
        Assert.InRange(frames, 30, 60);
    }

    [Fact]
    public void A_missed_coin_is_lost_after_its_fall_and_asks_for_the_next_in_30_s()
    {
        using var fx = new AquariumFixture();
        var ui = fx.Scene.CreateNode("ui").AddComponent<CoinWatcher>();
        UIManager.foodDisappearY = -3f;
        var coin = fx.Scene.CreateNode("coinObj", fx.Tank.Node);
        coin.Position = new Vector3(0f, 0f, -9f);
        coin.AddComponent<CoinObj>();
        // Together with the next step this brackets the end: the coin is there at 4.9 s and gone
        // at 5.1 s.
        fx.Host.StepSeconds(4.9f);
        Assert.True(coin != null);
        fx.Host.StepSeconds(0.2f);
        Assert.True(coin == null);
        Assert.Equal(new[] { 30f }, ui.Asked);
    }

    [Fact]
    public void An_effect_with_auto_destroy_is_gone_after_its_delay()
    {
        using var fx = new AquariumFixture();
        var fxNode = fx.Scene.CreateNode("sparkle");
        fxNode.AddComponent<AutoDestroy>();
        fx.Host.StepSeconds(0.95f);
        Assert.True(fxNode != null);
        fx.Host.StepSeconds(0.1f);
        Assert.True(fxNode == null);
    }

    [Fact]
    public void The_coin_bonus_label_rises_36_units_fades_and_is_gone_after_a_second()
    {
        using var fx = new AquariumFixture();
        var label = fx.Scene.CreateNode("bonus");
        var rect = label.AddComponent<UIRect>();
        rect.Y = 100f;
        var text = label.AddComponent(new UIText { Text = "+200" });
        label.AddComponent<CoinBonusText>();
        fx.Host.StepSeconds(0.4f);
        // Still opaque at 0.4 s, so the fade comes late: by 0.9 s the alpha is under 0.3.
        Assert.Equal(1f, text.Alpha, 2);
        fx.Host.StepSeconds(0.5f);
        Assert.True(rect.Y > 130f);
        Assert.True(text.Alpha < 0.3f);
        fx.Host.StepSeconds(0.2f);
        Assert.True(label == null);
    }

    private sealed class CoinWatcher : UIManager
    {
        public readonly List<float> Asked = new();
        /// <summary>
        /// Records the delay instead of spawning, so the test can check that exactly one request
        /// was made.
        /// </summary>
        public override void WaitAndSpawnCoin(float interval_sec) => Asked.Add(interval_sec);
    }
}
