/*
 * Tests how a touch moves the finger target through the tank and how fish chase it. Pointer input
 * goes in through the host, and after a step the tests read the finger's node, its mdFlag and its
 * delayed position. For the chase tests the finger's own collider is silenced and the target is
 * assigned by hand, which separates the chase rules from the sensing that normally assigns it.
 * Other tests set static screen flags or the tutorial status to check when a touch is refused.
 */
using System.Numerics;
using Rimbo.Engine.Physics;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using Rimbo.Game.ShopScreen;
using Xunit;

namespace Rimbo.Game.Tests.Aquarium;

[Collection("statics")]
public class FingerTests
{
    /// <summary>
    /// The centre of the fixture's default 540 x 960 screen, in pixels.
    /// </summary>
    private static readonly Vector2 Middle = new(270f, 480f);

    /// <summary>The finger's own volume switched off, so that only the test assigns it.</summary>
    private static BoidTarget QuietFinger(AquariumFixture fx)
    {
        var t = fx.Rig.Finger.GetComponent<BoidTarget>()!;
        // Pending timed calls have to go too, or the target could still switch itself on later in
        // the test.
        t.CancelInvoke();
        t.GetComponent<BoxCollider>()!.Enabled = false;
        return t;
    }

    [Theory]
    [InlineData(0, 0.015f)]
    [InlineData(1, 0.009f)]
    [InlineData(2, 0.003f)]
    [InlineData(3, 0.003f)]
    public void Later_arrivals_trail_the_finger_with_more_lag(int arrival, float lag)
    {
        using var fx = new AquariumFixture();
        var finger = QuietFinger(fx);
        fx.Host.Pointer(Middle, true);
        fx.Steps(2);
        var fish = fx.AddFish(new Vector3(0f, 0f, -8f), yaw: 0f);
        fish.Target = finger;
        // Stands for the number of fish that were at the target before this one; it selects the
        // lag. The third and fourth fish share 0.003, so the value stops falling there.
        fish.TargetCount = arrival;
        fx.Steps(1);
        Assert.True(fish.chasingFinger);
        Assert.Equal(lag, fish.delayTargetSpeed, 5);

        // Each of the two checks per step closes that fraction of the gap.
        var before = fish.delayedTargetPos;
        var goal = finger.Node.Position;
        // HasTarget is not a plain query: each call also moves the delayed position. With a lag of
        // 0.015, a gap of 10 shrinks by 0.15 to 9.85.
        fish.HasTarget();
        Assert.Equal(before + (goal - before) * lag, fish.delayedTargetPos);
    }

    [Fact]
    public void A_finger_chase_gives_up_after_6_to_10_s_and_does_not_restart_until_the_target_changes()
    {
        using var fx = new AquariumFixture();
        var finger = QuietFinger(fx);
        fx.Host.Pointer(Middle, true);
        fx.Steps(2);
        var fish = fx.AddFish(new Vector3(0f, 0f, -8f), yaw: 0f);
        fish.Target = finger;
        fx.Steps(1);
        float started = fx.Now;
        Assert.True(fish.chasingFinger);
        // The 12 s limit ends the loop if the chase never gives up; the range check below then
        // fails instead of the test hanging.
        while (fish.HasTarget() && fx.Now < started + 12f)
        {
            // Assigning the same target again in each step must not restart the chase's clock.
            fish.Target = finger;
            fx.Steps(1);
        }
        // The extra 0.05 s allows for time being counted in whole steps of 0.02 s.
        Assert.InRange(fx.Now - started, 6f, 10.05f);
        // The flag outlives the chase: it stays set after giving up, and HasTarget goes on
        // answering false while the target is unchanged.
        Assert.True(fish.chasingFinger);
        fx.Steps(100);
        Assert.False(fish.HasTarget());

        // One step without a target clears the flag, and only then can the same finger start a new
        // chase.
        fish.Target = null;
        fx.Steps(1);
        Assert.False(fish.chasingFinger);
        fish.Target = finger;
        fx.Steps(1);
        Assert.True(fish.HasTarget());
    }

    [Fact]
    public void The_finger_follows_the_touch_45_units_in_front_of_the_camera_and_parks_when_released()
    {
        using var fx = new AquariumFixture();
        var f = fx.Rig.Finger;
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        fx.Host.Pointer(Middle, true);
        fx.Host.Step();
        var cam = fx.Rig.Camera;
        Assert.Equal(cam.ScreenToWorldPoint(new Vector3(Middle, 45f)), f.Node.Position);

        fx.Host.Pointer(Middle + new Vector2(100f, 0f), true);
        fx.Host.Step();
        // The delayed position covers a fifth of the gap in one frame: the pointer jumps 100
        // pixels, the position follows by 20.
        Assert.Equal(Middle.X + 20f, f.delayedTargetPos.X, 3);

        fx.Host.Pointer(Middle, false);
        fx.Host.Step();
        // A Z of -100 is the parking place of a released or refused finger, and other tests here
        // use it as the sign of one.
        Assert.Equal(-100f, f.Node.Position.Z);
    }

    [Fact]
    public void A_touch_made_while_the_shop_is_open_is_taken_once_the_shop_closes_and_starts_without_lag()
    {
        using var fx = new AquariumFixture();
        var f = fx.Rig.Finger;
        Shop.isActive = true;
        fx.Host.Pointer(Middle, true);
        fx.Host.StepFrames(3);
        Assert.False(f.mdFlag);
        Assert.Equal(-100f, f.Node.Position.Z);

        Shop.isActive = false;
        // The pointer moves while held, so the check below can tell the current position from the
        // one where the touch began.
        var held = Middle + new Vector2(50f, 30f);
        fx.Host.Pointer(held, true);
        fx.Host.Step();
        Assert.True(f.mdFlag);
        Assert.Equal(new Vector3(held, 0f), f.delayedTargetPos);
    }

    [Theory]
    [InlineData("popup")]
    [InlineData("options")]
    [InlineData("paint")]
    public void Every_open_screen_refuses_the_finger_until_it_closes(string screen)
    {
        using var fx = new AquariumFixture();
        var f = fx.Rig.Finger;
        void Set(bool open)
        {
            switch (screen)
            {
                case "popup": PopupWindow.isActive = open; break;
                case "options": Options.isActive = open; break;
                case "paint": PaintWindow.isActive = open; break;
            }
        }
        // The flags are static, so the finally block closes the screen even when an assertion
        // fails; otherwise later tests would start with it open.
        Set(true);
        try
        {
            fx.Host.Pointer(Middle, true);
            fx.Host.StepFrames(3);
            Assert.False(f.mdFlag);
            Assert.Equal(-100f, f.Node.Position.Z);
            Set(false);
            fx.Host.Step();
            Assert.True(f.mdFlag);
            Assert.NotEqual(-100f, f.Node.Position.Z);
        }
        finally { Set(false); }
    }

    [Fact]
    public void The_finger_is_refused_before_the_introduction_has_been_read()
    {
        using var fx = new AquariumFixture();
        // Has to come after the fixture, whose constructor sets the status to P3_END.
        DataManager.tutorial_status = TUTORIL_STATUS.P0_INTRO_MESSAGE;
        fx.Host.Pointer(Middle, true);
        fx.Host.StepFrames(2);
        Assert.False(fx.Rig.Finger.mdFlag);
    }
}
