/*
 * Checks how a Boid steers, glides, darts, eats and dies, by running it in a tank built by
 * AquariumFixture. A test typically adds fish, writes Boid fields directly to force a state,
 * advances time with fx.Steps and then reads the fields back. One step is 0.02 s, so 50 steps make
 * a second, and the step counts below follow from that. PelletAtMouth sets up the feeding cases
 * and ThreeFishForAMinute runs the long simulation. Satiety and the open-screen flags are static,
 * so they are shared between tests and outlive a fixture's local variables.
 */
using System.Numerics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;
using Xunit;

namespace Rimbo.Game.Tests.Aquarium;

/// <summary>
/// xUnit runs classes of the same collection one after another. These tests write static fields
/// such as DataManager.satiety_rate and Shop.isActive, so running in parallel with another class
/// that uses them would give random failures.
/// </summary>
[Collection("statics")]
public class SteeringTests
{
    private static float Yaw(Boid b) => b.Node.LocalEulerAngles.Y;

    /// <summary>
    /// After 120 steps (2.4 s) the fish must be inside a boundary, with no neighbours and a zero
    /// nextForward. Those three checks show that nothing is asking it to turn, so the 100 steps
    /// that follow must leave the yaw at 70.
    /// </summary>
    [Fact]
    public void A_lone_fish_inside_its_boundary_keeps_its_heading()
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(new Vector3(0f, 0f, 0f), yaw: 70f);
        fish.pivotFlag = false;
        fx.Steps(120);
        Assert.NotEmpty(fish.Boundaries);
        Assert.Empty(fish.Flock);
        Assert.Equal(Vector3.Zero, fish.nextForward);
        for (int i = 0; i < 100; i++)
        {
            fx.Steps(1);
            Assert.Equal(70f, Yaw(fish), 2);
        }
    }

    /// <summary>
    /// The flock holds five at most, and a refused fish is not queued: removing fish[2] frees a
    /// place, but fish[6] stays out until it is added again. The test takes no steps of its own, so
    /// the lists change only through the calls made here.
    /// </summary>
    [Fact]
    public void A_sixth_fish_joins_a_full_flock_only_after_a_member_left_and_it_entered_again()
    {
        using var fx = new AquariumFixture();
        var fish = Enumerable.Range(0, 7).Select(i => fx.AddFish(new Vector3(i * 30f, 0f, 0f))).ToArray();
        var a = fish[0];
        for (int i = 1; i <= 5; i++) a.AddBoidToFlock(fish[i]);
        a.AddBoidToFlock(fish[6]);
        Assert.Equal(5, a.Flock.Count);
        Assert.DoesNotContain(fish[6], a.Flock);

        a.RemoveBoidFromFlock(fish[2]);
        Assert.DoesNotContain(fish[6], a.Flock);
        a.AddBoidToFlock(fish[6]);
        Assert.Contains(fish[6], a.Flock);

        // TooClose has the same limit of five: six fish are offered and the last is dropped.
        for (int i = 1; i <= 6; i++) a.AddBoidToTooClose(fish[i]);
        Assert.Equal(5, a.TooClose.Count);
    }

    /// <summary>
    /// IsOutsideBoundary also stays true for 0.6 s after a re-entry, which keeps the fish heading
    /// inwards instead of turning on the edge. The first entry must leave enterBoundaryTime at -10,
    /// long past, or a new fish would start by heading home.
    /// </summary>
    [Fact]
    public void The_first_boundary_entry_is_not_a_return_but_a_later_one_heads_home_for_0_6_s()
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(new Vector3(0f, 0f, 0f));
        fx.Steps(1);
        Assert.Equal(-10f, fish.enterBoundaryTime);
        Assert.False(fish.IsOutsideBoundary());

        var boundary = fish.Boundaries.Single();
        fish.ExitBoundary(boundary);
        Assert.True(fish.IsOutsideBoundary());
        fish.EnterBoundary(boundary);
        Assert.Equal(fx.Now, fish.enterBoundaryTime);
        Assert.True(fish.IsOutsideBoundary());
        // 31 steps are 0.62 s, just over the 0.6 s limit; 30 would land on the limit itself, where
        // rounding decides.
        fx.Steps(31);
        Assert.False(fish.IsOutsideBoundary());
    }

    [Fact]
    public void Pitch_stays_within_40_degrees_and_roll_is_four_times_the_turn_angle()
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(new Vector3(0f, -5f, -5f), yaw: 0f);
        // A pellet straight above and behind: the fish turns hard and climbs.
        var food = fx.Rig.Food.Instantiate(fx.Tank.Node, new Vector3(3f, 6f, -9f), Quaternion.Identity);
        // With Food switched off the pellet is only a BoidTarget to chase, and its own behaviour
        // does not disturb the path.
        food.GetComponent<Food>()!.Enabled = false;
        fish.Target = food.GetComponent<BoidTarget>();
        bool climbedToTheLimit = false;
        for (int i = 0; i < 150; i++)
        {
            fx.Steps(1);
            var e = fish.Node.LocalEulerAngles;
            // Euler angles come back as 0 to 360, so a pitch of 350 has to be read as -10 before
            // it can be compared with the limits.
            float pitch = e.X > 180f ? e.X - 360f : e.X;
            Assert.InRange(pitch, -40.01f, 40.01f);
            // DeltaAngle compares modulo 360: an angle of -1 gives a roll of -4, which reads back
            // as 356 and still counts as equal.
            Assert.Equal(0f, MathUtil.DeltaAngle(e.Z, fish.angle * 4f), 2);
            // Without this flag the test would also pass for a fish that hardly climbs and so does
            // not reach the 40 degree limit.
            climbedToTheLimit |= MathF.Abs(pitch) > 39.9f;
            if (fish.Target == null) break;
        }
        Assert.True(climbedToTheLimit);
    }

    // A landscape window shows more than the bounds at the middle of the tank, so there the
    // bounds alone decide.
    [Theory]
    [InlineData(30f, 0f, 0f, 9.5f, 0f, 0f)]
    [InlineData(-30f, 0f, 0f, -9.5f, 0f, 0f)]
    [InlineData(0f, 20f, 0f, 0f, 6f, 0f)]
    [InlineData(0f, -20f, 0f, 0f, -6f, 0f)]
    [InlineData(0f, 0f, 40f, 0f, 0f, 15f)]
    [InlineData(0f, 0f, -30f, 0f, 0f, -10f)]
    public void The_clamp_keeps_a_fish_inside_the_shown_tank(float x, float y, float z, float ex, float ey, float ez)
    {
        using var fx = new AquariumFixture(width: 1920, height: 1080);
        var fish = fx.AddFish(new Vector3(x, y, z));
        // With speed and minSpeed both at zero the fish does not swim, so the position after one
        // step comes from the clamp alone. The limits are 9.5 either side in X, 6 in Y, and -10 to
        // 15 in Z.
        fish.speed = 0f;
        fish.minSpeed = 0f;
        fx.Steps(1);
        // The clamped position, before the physics step moved the fish on by its velocity.
        Assert.Equal(new Vector3(ex, ey, ez), fish.prevPos);
    }

    // Where the picture is narrower than the bounds (a portrait window, the front glass of a
    // landscape one) a fish is held inside the picture with a body's half length to spare.
    [Theory]
    [InlineData(540, 960, 30f, 0f, -10f)]
    [InlineData(540, 960, -30f, 3f, 15f)]
    [InlineData(1080, 2340, 30f, -20f, 0f)]
    [InlineData(1920, 1080, 0f, -20f, -10f)]
    [InlineData(1920, 1080, 30f, 20f, -10f)]
    public void Where_the_picture_is_narrower_than_the_bounds_a_fish_stays_in_the_picture(int width, int height, float x, float y, float z)
    {
        using var fx = new AquariumFixture(width: width, height: height);
        var fish = fx.AddFish(new Vector3(x, y, z));
        fish.speed = 0f;
        fish.minSpeed = 0f;
        fx.Steps(1);
        var p = fish.prevPos;
        // The picture can only narrow the range: the fixed bounds still hold in X and Y.
        Assert.True(MathF.Abs(p.X) <= 9.5f && MathF.Abs(p.Y) <= 6f);
        // The body reaches 1.55 to either side, and both ends must project into the picture's
        // width. Vertically only the centre is checked, further down.
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX })
        {
            var s = fx.Rig.Camera.WorldToScreenPoint(p + d * 1.55f);
            Assert.InRange(s.X, 0f, width);
        }
        var c = fx.Rig.Camera.WorldToScreenPoint(p);
        Assert.InRange(c.Y, 0f, height);
        // Held at the edge, not pushed further in than the margin.
        var edge = fx.Rig.Camera.WorldToScreenPoint(p + new Vector3(MathF.Sign(x) * 2.5f, MathF.Sign(y) * 2.5f, 0f));
        Assert.False(edge.X > 0 && edge.X < width && edge.Y > 0 && edge.Y < height, $"{p} is held too far inside the picture");
    }

    /// <summary>
    /// The index passed to kill goes into both the name and the parking place: 3 gives z -115,
    /// while TankTests finds index 0 at -100. The fish stays parked there for one step and is gone
    /// after the second.
    /// </summary>
    [Fact]
    public void Kill_parks_the_fish_far_behind_the_tanks_and_destroys_it_two_steps_later()
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(new Vector3(1f, 2f, 3f));
        fx.Steps(2);
        fish.kill(3);
        Assert.Equal("killedFish3", fish.Node.Name);
        Assert.Equal(new Vector3(0f, 0f, -115f), fish.Node.Position);
        fx.Steps(1);
        Assert.Equal(2, fish.destroyWait);
        Assert.True(fish.Node != null);
        Assert.Equal(new Vector3(0f, 0f, -115f), fish.Node.Position);
        fx.Steps(1);
        Assert.True(fish.Node == null);
        // No delayed call may remain pending, since it would run on a fish that no longer exists.
        Assert.False(fish.IsInvoking());
    }

    /// <summary>
    /// Puts a pellet 0.1 ahead of the fish, close enough to be eaten in the next step, and sets it
    /// as Target directly so that the fish need not find it. The returned BoidTarget lets a test
    /// ask afterwards whether the pellet still exists.
    /// </summary>
    private static BoidTarget PelletAtMouth(AquariumFixture fx, Boid fish)
    {
        var food = fx.Rig.Food.Instantiate(fx.Tank.Node, fish.Node.Position + fish.Node.Forward * 0.1f, Quaternion.Identity);
        food.GetComponent<Food>()!.Enabled = false;
        var t = food.GetComponent<BoidTarget>()!;
        fish.Target = t;
        return t;
    }

    /// <summary>
    /// The fifth pellet resets eatCount to 0 and sets hungryTime 20 s ahead. A pellet adds 20 to
    /// the satiety, so five are enough to reach the cap of 100.
    /// </summary>
    [Fact]
    public void The_fifth_pellet_makes_a_fish_ignore_food_for_20_seconds()
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(new Vector3(0f, 0f, 0f));
        fx.Steps(1);
        for (int i = 0; i < 5; i++)
        {
            var pellet = PelletAtMouth(fx, fish);
            fx.Steps(1);
            // The local variable still refers to the object, so this is true only because the
            // engine's == treats a destroyed component as null. Assert.Null looks at the bare
            // reference and would fail here.
            Assert.True(pellet == null, $"pellet {i + 1} was not eaten");
        }
        Assert.Equal(0, fish.eatCount);
        Assert.Equal(fx.Now + 20f, fish.hungryTime, 2);
        Assert.Equal(100, DataManager.satiety_rate);

        // 19 rounds of 50 steps cover 19 s, with a fresh pellet offered at the start of each. The
        // 60 steps after the loop bring the total to 20.2 s, just past hungryTime, and the next
        // pellet counts as a target again.
        for (int second = 0; second < 19; second++)
        {
            PelletAtMouth(fx, fish);
            Assert.False(fish.HasTarget());
            fx.Steps(50);
        }
        fx.Steps(60);
        PelletAtMouth(fx, fish);
        Assert.True(fish.HasTarget());
    }

    /// <summary>
    /// A pellet is worth 20, capped at 100. With the shop open, 79 may rise to 99, but 85 would
    /// reach 105 and fill the stomach, so it stays at 85. The pellet is consumed and Target cleared
    /// in either case.
    /// </summary>
    [Theory]
    [InlineData(false, 85, 100)]
    [InlineData(true, 85, 85)]
    [InlineData(true, 60, 80)]
    [InlineData(true, 79, 99)]
    public void Eating_while_a_screen_is_open_never_completes_the_stomach(bool shopOpen, int before, int after)
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(new Vector3(0f, 0f, 0f));
        fx.Steps(1);
        DataManager.satiety_rate = before;
        Shop.isActive = shopOpen;
        var pellet = PelletAtMouth(fx, fish);
        fx.Steps(1);
        Assert.True(pellet == null);
        Assert.Null(fish.Target);
        Assert.Equal(after, DataManager.satiety_rate);
    }

    [Theory]
    [InlineData("clock")]
    [InlineData("popup")]
    [InlineData("options")]
    public void Every_busy_screen_holds_back_a_pellet_that_would_fill_the_stomach(string screen)
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(new Vector3(0f, 0f, 0f));
        fx.Steps(1);
        DataManager.satiety_rate = 85;
        switch (screen)
        {
            case "clock": DataManager.isClockMode = true; break;
            case "popup": PopupWindow.isActive = true; break;
            case "options": Options.isActive = true; break;
        }
        // The flags are static, so they are reset even when an assertion fails; otherwise the next
        // tests would run as if a screen were still open.
        try
        {
            var pellet = PelletAtMouth(fx, fish);
            fx.Steps(1);
            Assert.True(pellet == null);
            Assert.Equal(85, DataManager.satiety_rate);
            // A pellet that is held back does not count towards the five that make a fish full
            // either.
            Assert.Equal(0, fish.eatCount);
        }
        finally
        {
            DataManager.isClockMode = false;
            PopupWindow.isActive = Options.isActive = false;
        }
    }

    /// <summary>
    /// A cycle is a glide of idleDuration followed by a speed-up of speedUpDuration, both drawn
    /// anew when the cycle starts. Nervous fish draw short phases and keep their turn sensitivity;
    /// calm ones draw long phases and a new sensitivity.
    /// </summary>
    [Theory]
    [InlineData(true, 0.1f, 0.3f, 0.3f, 0.6f)]
    [InlineData(false, 0.5f, 2f, 5f, 8f)]
    public void A_new_swimming_cycle_draws_its_phases_by_mode_and_starts_with_a_glide(bool nervous, float upMin, float upMax, float idleMin, float idleMax)
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(new Vector3(0f, 0f, 0f));
        fish.pivotFlag = false;
        fx.Steps(40);
        // The pending toggle would otherwise flip shortMode in the middle of the 30 cycles and mix
        // the two sets of ranges.
        fish.CancelInvoke(nameof(Boid.ToggleShortMode));
        fish.shortMode = nervous;
        var sensitivities = new HashSet<float>();
        for (int cycle = 0; cycle < 30; cycle++)
        {
            // Kept in the middle of the tank and slow, so that it never leaves its boundary.
            fish.Node.Position = Vector3.Zero;
            fish.speed = 3f;
            // 0.25 is not among the values a calm fish draws (0.1, 0.2 and 0.3), so a redraw in
            // nervous mode would show up.
            fish._turnSensitivity = 0.25f;
            // The previous cycle's speed-up phase has just ended.
            fish.prevTime = fx.Now - fish.idleDuration - fish.speedUpDuration - 0.01f;
            fx.Steps(1);
            Assert.Equal(fx.Now, fish.prevTime);
            Assert.InRange(fish.speedUpDuration, upMin, upMax);
            Assert.InRange(fish.idleDuration, idleMin, idleMax);
            if (nervous) Assert.Equal(0.25f, fish._turnSensitivity);
            else sensitivities.Add(MathF.Round(fish._turnSensitivity, 4));

            // The glide: the speed only decays towards the floor of this cycle.
            float speed = fish.speed;
            // During the glide a step multiplies the speed by 0.95, with minSpeed as the floor: 3
            // becomes 2.85 unless minSpeed is higher.
            fx.Steps(1);
            Assert.Equal(MathF.Max(fish.minSpeed, speed * 0.95f), fish.speed, 4);
        }
        if (!nervous) Assert.Equal(new[] { 0.1f, 0.2f, 0.3f }, sensitivities.Order());
    }

    [Fact]
    public void A_new_fish_glides_calmly_for_6_to_10_s_then_darts_nervously_for_2_to_6_s()
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(new Vector3(0f, 0f, 0f));
        fx.Steps(1);
        // Both waiting loops have a time limit a second beyond the longest allowed phase, so a
        // mode that fails to switch ends in a failed assertion, not in an endless loop. The 0.05 s
        // of slack in the ranges allows for switches being seen only at whole steps.
        float created = fx.Now;
        Assert.False(fish.shortMode);
        while (!fish.shortMode && fx.Now < created + 11f) fx.Steps(1);
        float nervousFrom = fx.Now;
        Assert.InRange(nervousFrom - created, 5.95f, 10.05f);
        while (fish.shortMode && fx.Now < nervousFrom + 7f) fx.Steps(1);
        Assert.InRange(fx.Now - nervousFrom, 1.95f, 6.05f);
        Assert.False(fish.shortMode);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void A_fish_at_a_standstill_keeps_its_forward_direction(float speed, bool turns)
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(new Vector3(0f, 0f, 0f), yaw: 0f);
        var other = fx.AddFish(new Vector3(0f, 0f, 0f), yaw: 90f);
        // The neighbour must not swim off by itself; it serves only as a fixed source of flocking
        // urges.
        other.Enabled = false;
        fish.pivotFlag = false;
        fx.Steps(1);
        // A neighbour far to the right, swimming right: both urges pull the heading round.
        other.Node.Position = new Vector3(9f, 0f, 14f);
        fx.Steps(1);
        fish.AddBoidToFlock(other);
        fish.Node.Rotation = Quaternion.Identity;
        fish.speed = speed;
        fish.minSpeed = 0f;
        fish.angle = 0f;
        // These fields isolate the speed: the turn starts from angle 0, and a glide of 100 s
        // beginning now rules out a speed-up that would set a standing fish moving.
        fish.lerpValue = 1f;
        fish.prevTime = fx.Now;
        fish.idleDuration = 100f;
        Assert.False(fish.IsOutsideBoundary());
        var before = fish.Node.Forward;
        fx.Steps(1);
        // The urge to turn exists at both speeds, so an unchanged heading at speed 0 comes from
        // the standstill and not from a lack of steering. The turn angle is at most one degree
        // after this step.
        Assert.NotEqual(Vector3.Zero, fish.nextForward);
        Assert.True(MathF.Abs(fish.angle) <= 1f);
        Assert.Equal(turns, Vector3.Distance(before, fish.Node.Forward) > 1e-4f);
    }

    [Fact]
    public void Within_one_unit_of_a_pellet_the_fish_speeds_up_and_snaps_its_mouth_at_most_every_0_4_s()
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(new Vector3(0f, 0f, 0f));
        // 25 steps are 0.5 s, longer than the 0.4 s that must pass between two snaps.
        fx.Steps(25);
        var food = fx.Rig.Food.Instantiate(fx.Tank.Node, fish.Node.Position + fish.Node.Forward * 0.8f, Quaternion.Identity);
        food.GetComponent<Food>()!.Enabled = false;
        fish.Target = food.GetComponent<BoidTarget>();
        float before = fish.speed;
        fx.Steps(1);
        Assert.Equal(fx.Now, fish.prevMouthOpenTime);
        // The order matters: the glide's decay comes first, then the boost of 5, then the cap of
        // 20. A speed of 10 becomes 9.5 and then 14.5.
        Assert.Equal(MathF.Min(MathF.Max(fish.minSpeed, before * 0.95f) + 5f, 20f), fish.speed, 3);
        float first = fish.prevMouthOpenTime;
        // No time has passed since the snap, so this second call must leave the time stamp alone.
        fish.CheckMouth();
        Assert.Equal(first, fish.prevMouthOpenTime);
    }

    /// <summary>
    /// Both fish reach the pellet in one step, but only the first may eat it: satiety goes from 10
    /// to 30, where counting twice would give 50.
    /// </summary>
    [Fact]
    public void Two_fish_at_one_pellet_in_the_same_step_count_it_once()
    {
        using var fx = new AquariumFixture();
        var a = fx.AddFish(new Vector3(0f, 0f, 0f));
        var b = fx.AddFish(new Vector3(0.05f, 0f, 0f));
        fx.Steps(1);
        var t = PelletAtMouth(fx, a);
        b.Target = t;
        DataManager.satiety_rate = 10;
        fx.Steps(1);
        Assert.Equal(30, DataManager.satiety_rate);
    }

    // A flock is a chaotic system: how often two fish brush past each other in one run swings
    // several-fold with the seed, so the share is judged over six runs; a single run may not
    // more than double it, and in none do all three sit on one spot.
    [Fact]
    public void Three_fish_left_for_a_minute_glide_and_dart_stay_in_the_tank_and_never_stack()
    {
        int allPairSteps = 0, allOverlapping = 0;
        foreach (int seed in new[] { 3, 11, 21, 31, 41, 51 })
        {
            // One run yields 3000 steps times 3 pairs, or 9000 pair-steps, so its 6 % limit is 540
            // overlaps. The six runs together yield 54000, and their 3 % limit is 1620.
            var (pairSteps, overlapping) = ThreeFishForAMinute(seed);
            allPairSteps += pairSteps;
            allOverlapping += overlapping;
            Assert.True(overlapping < pairSteps * 0.06f, $"seed {seed}: {overlapping} of {pairSteps} pair-steps overlapping");
        }
        // Fish pass through each other's space now and then, but do not pile up.
        Assert.True(allOverlapping < allPairSteps * 0.03f, $"{allOverlapping} of {allPairSteps} pair-steps overlapping");
    }

    /// <summary>
    /// Runs 3000 steps (60 s) with one seed, checks the bounds, the speeds and the turning itself,
    /// and returns the pair counts for the caller to add up.
    /// </summary>
    private static (int PairSteps, int Overlapping) ThreeFishForAMinute(int seed)
    {
        using var fx = new AquariumFixture(seed);
        var fish = new[] { fx.AddFish(new Vector3(-3f, 1f, 0f), 30f), fx.AddFish(new Vector3(2f, -2f, 5f), 200f), fx.AddFish(new Vector3(0f, 3f, -5f), 100f) };
        float slowest = float.MaxValue, fastest = 0f, turned = 0f;
        float yaw0 = fish[0].Node.LocalEulerAngles.Y;
        int pairSteps = 0, overlapping = 0, allTogether = 0, longestTogether = 0;
        for (int step = 0; step < 3000; step++)
        {
            fx.Steps(1);
            foreach (var f in fish)
            {
                // prevPos is the position after the clamp. Node.Position has already been moved on
                // by the physics step and may lie slightly outside the bounds.
                var p = f.prevPos;
                Assert.InRange(p.X, -9.5f, 9.5f);
                Assert.InRange(p.Y, -6f, 6f);
                Assert.InRange(p.Z, -10f, 15f);
                slowest = MathF.Min(slowest, f.speed);
                fastest = MathF.Max(fastest, f.speed);
            }
            turned = MathF.Max(turned, MathF.Abs(MathUtil.DeltaAngle(yaw0, fish[0].Node.LocalEulerAngles.Y)));
            int close = 0;
            for (int a = 0; a < 3; a++)
                for (int b = a + 1; b < 3; b++)
                {
                    pairSteps++;
                    // Closer than this, two bodies (radius 0.45) overlap.
                    if (Vector3.Distance(fish[a].prevPos, fish[b].prevPos) < 0.9f) { overlapping++; close++; }
                }
            // Two close pairs out of three always share a fish, so all three are together. The
            // counter restarts at the first step where they are not, which makes longestTogether
            // an unbroken stretch; its limit of 50 steps is one second.
            allTogether = close >= 2 ? allTogether + 1 : 0;
            longestTogether = Math.Max(longestTogether, allTogether);
        }
        Assert.True(slowest < 2f, $"seed {seed}: never glided slowly ({slowest})");
        Assert.True(fastest >= 9.9f, $"seed {seed}: never darted ({fastest})");
        Assert.True(turned > 30f, $"seed {seed}: never turned");
        Assert.True(longestTogether < 50, $"seed {seed}: all three on one spot for {longestTogether} steps");
        return (pairSteps, overlapping);
    }
}
