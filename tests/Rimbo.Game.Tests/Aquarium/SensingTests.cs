/*
 * Tests what fish sense through their physics volumes: targets, neighbours in the flock,
 * neighbours that are too close, and the boundary box. Fish are created with steering off and
 * moved by setting their positions; a physics step must follow each move before the contact lists
 * and targets are read. The distances are chosen around the radii of the volumes, so that a known
 * set of them touches. The last tests cover the size of the boundary and its change when the
 * screen rotates.
 */
using System.Numerics;
using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.Aquarium;

[Collection("statics")]
public class SensingTests
{
    /// <summary>A fish that does not steer, so that the test alone moves it.</summary>
    private static Boid StillFish(AquariumFixture fx, Vector3 at)
    {
        var b = fx.AddFish(at);
        // The Boid's own updates stop, yet its contact lists and target still follow the physics
        // steps, which the tests rely on.
        b.Enabled = false;
        return b;
    }

    [Fact]
    public void Fish_are_assigned_in_arrival_order_and_a_leaver_gives_its_count_back()
    {
        using var fx = new AquariumFixture();
        var pellet = fx.Rig.Food.Instantiate(fx.Tank.Node, new Vector3(0f, 0f, 0f), Quaternion.Identity);
        // Disables the pellet's own behaviour, so that it doesn't sink or vanish while the fish
        // arrive.
        pellet.GetComponent<Food>()!.Enabled = false;
        var target = pellet.GetComponent<BoidTarget>()!;
        // Parked 40 units away from the target, and 10 apart so that they don't sense each other.
        var fish = Enumerable.Range(0, 4).Select(i => StillFish(fx, new Vector3(40f, 0f, i * 10f))).ToArray();
        fx.Steps(1);
        // Replaces the timed switch-on with an immediate one, so that the target is active before
        // the first fish arrives.
        target.CancelInvoke();
        target.Activate();

        for (int i = 0; i < 3; i++)
        {
            fish[i].Node.Position = new Vector3(i, 0f, 0f);
            fx.Steps(1);
            Assert.Same(target, fish[i].Target);
            // The count given to a fish is the number already there: 0 for the first, 2 for the
            // third.
            Assert.Equal(i, fish[i].TargetCount);
        }
        fish[0].Node.Position = new Vector3(40f, 0f, 0f);
        fx.Steps(1);
        Assert.Null(fish[0].Target);
        // Three arrivals less the one that left.
        Assert.Equal(2, target._BoidCount);

        fish[3].Node.Position = new Vector3(-1f, 0f, 0f);
        fx.Steps(1);
        // The newcomer gets the number now present, 2, and not 3, the number that has arrived so
        // far.
        Assert.Equal(2, fish[3].TargetCount);
    }

    [Fact]
    public void A_target_is_inert_until_it_switches_itself_on_one_to_two_seconds_after_the_drop()
    {
        using var fx = new AquariumFixture();
        var fish = StillFish(fx, new Vector3(0f, 0f, 0f));
        var pellet = fx.Rig.Food.Instantiate(fx.Tank.Node, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        pellet.GetComponent<Food>()!.Enabled = false;
        float dropped = fx.Now;
        while (fish.Target == null && fx.Now < dropped + 3f) fx.Steps(1);
        // The upper limit leaves 0.1 s for whole steps and for contact to be noticed after the
        // switch-on.
        Assert.InRange(fx.Now - dropped, 1f, 2.1f);
    }

    [Fact]
    public void A_fish_touching_two_foods_keeps_the_first()
    {
        using var fx = new AquariumFixture();
        var fish = StillFish(fx, new Vector3(0f, 0f, 0f));
        var targets = new[] { 1f, -1f }.Select(y =>
        {
            var p = fx.Rig.Food.Instantiate(fx.Tank.Node, new Vector3(0f, y, 0f), Quaternion.Identity);
            p.GetComponent<Food>()!.Enabled = false;
            return p.GetComponent<BoidTarget>()!;
        }).ToArray();
        fx.Steps(1);
        foreach (var t in targets) t.CancelInvoke();
        // The target created second is switched on first, so creation order can't explain which
        // one the fish keeps.
        targets[1].Activate();
        fx.Steps(1);
        targets[0].Activate();
        fx.Steps(1);
        Assert.Same(targets[1], fish.Target);
        // The fish touches this target as well, but a fish that already has one must not be added
        // to its count.
        Assert.Equal(0, targets[0]._BoidCount);
    }

    [Fact]
    public void Only_separation_volume_against_separation_volume_makes_fish_too_close()
    {
        using var fx = new AquariumFixture();
        var a = StillFish(fx, new Vector3(0f, 0f, 0f));
        var b = StillFish(fx, new Vector3(3f, 0f, 0f));
        fx.Steps(1);
        // 3 units apart: awareness reaches the other fish, separation capsules do not touch.
        Assert.Contains(b, a.Flock);
        Assert.Contains(a, b.Flock);
        Assert.Empty(a.TooClose);
        Assert.Empty(b.TooClose);

        // At 1.5 apart the separation capsules, radius 1.1 each, overlap, as they do below 2.2.
        b.Node.Position = new Vector3(1.5f, 0f, 0f);
        fx.Steps(1);
        Assert.Contains(b, a.TooClose);
        Assert.Contains(a, b.TooClose);

        b.Node.Position = new Vector3(30f, 0f, 0f);
        fx.Steps(1);
        // Both lists must empty once contact ends; a neighbour left behind would go on counting as
        // near.
        Assert.Empty(a.TooClose);
        Assert.Empty(a.Flock);
    }

    // Side by side, x apart: awareness spheres (radius 3) meet at 6; a body (radius 0.45) enters
    // the other's sphere at 3.45; separation capsules (radius 1.1) touch at 2.2.
    [Theory]
    [InlineData(1.5f, true, true)]    // every volume touches
    [InlineData(2.5f, true, false)]   // bodies inside each other's spheres
    [InlineData(5f, true, false)]     // only the two awareness spheres touch: they still flock
    [InlineData(5.9f, true, false)]
    [InlineData(6.2f, false, false)]  // nothing touches
    public void Any_volume_of_the_other_fish_counts_for_awareness(float apart, bool flock, bool tooClose)
    {
        using var fx = new AquariumFixture();
        var a = StillFish(fx, new Vector3(0f, 0f, 0f));
        var b = StillFish(fx, new Vector3(apart, 0f, 0f));
        fx.Steps(1);
        // Checked from both sides, because each fish keeps its own lists and must learn of the
        // other independently.
        Assert.Equal(flock, a.Flock.Contains(b));
        Assert.Equal(flock, b.Flock.Contains(a));
        Assert.Equal(tooClose, a.TooClose.Contains(b));
        Assert.Equal(tooClose, b.TooClose.Contains(a));
    }

    [Fact]
    public void Fish_made_from_one_template_each_keep_their_own_neighbours_and_boundaries()
    {
        using var fx = new AquariumFixture();
        var a = StillFish(fx, new Vector3(0f, 0f, 0f));
        var b = StillFish(fx, new Vector3(1.5f, 0f, 0f));
        var c = StillFish(fx, new Vector3(10f, 0f, 0f));
        fx.Steps(1);
        // Compares the whole list, so it also fails if b is entered twice for two touching
        // volumes, or if a lists itself.
        Assert.Equal(new[] { b }, a.Flock);
        Assert.Equal(new[] { a }, b.Flock);
        Assert.Equal(new[] { b }, a.TooClose);
        Assert.Empty(c.Flock);
        Assert.Empty(c.TooClose);
        // c is outside the boundary box (x within +-5 on this screen); a and b are inside.
        Assert.Empty(c.Boundaries);
        Assert.Single(a.Boundaries);
        // A fish counts as outside when its list of boundaries is empty, as it is for c at x = 10.
        Assert.True(c.IsOutsideBoundary());
        Assert.False(a.IsOutsideBoundary());
    }

    [Fact]
    public void A_neighbour_leaves_the_flock_when_any_of_its_volumes_stops_touching()
    {
        using var fx = new AquariumFixture();
        var a = StillFish(fx, new Vector3(0f, 0f, 0f));
        // A separation capsule of radius 1.1 meets an awareness sphere of radius 3 up to 4.1
        // apart. So 3.5 is in contact, 4.3 has lost it although the two spheres still meet up to
        // 6, and 3.9 makes it anew.
        var b = StillFish(fx, new Vector3(3.5f, 0f, 0f));
        fx.Steps(1);
        Assert.Contains(b, a.Flock);
        // b's separation capsule leaves a's awareness sphere; b's own sphere still touches it.
        b.Node.Position = new Vector3(4.3f, 0f, 0f);
        fx.Steps(1);
        // One lost contact removes the neighbour even though another persists; the list doesn't
        // count the contacts that remain.
        Assert.DoesNotContain(b, a.Flock);
        // Any new contact brings it back.
        b.Node.Position = new Vector3(3.9f, 0f, 0f);
        fx.Steps(1);
        Assert.Contains(b, a.Flock);
    }

    [Theory]
    [InlineData(true, 1080, 1920, 10f, 12f)]
    [InlineData(true, 1080, 2340, 10f, 12f)]
    [InlineData(true, 1536, 2048, 12.5f, 12.5f)]
    [InlineData(false, 1920, 1080, 18f, 10f)]
    [InlineData(false, 2048, 1536, 18f, 10f)]
    public void Boundary_size_follows_the_screen(bool portrait, int w, int h, float x, float y)
    {
        // In portrait the box depends on the shape of the screen: 1080 x 1920 and the taller 1080
        // x 2340 share 10 x 12, while the wider 1536 x 2048 gets 12.5 x 12.5. Both landscape
        // screens get 18 x 10, and the depth is 30 throughout.
        Assert.Equal(new Vector3(x, y, 30f), Boundary.SizeFor(portrait, w, h));
    }

    [Fact]
    public void Rotating_the_screen_resizes_every_boundary()
    {
        using var fx = new AquariumFixture(width: 1080, height: 1920);
        var box = fx.Tank.Node.GetComponentInChildren<Boundary>()!.Bound!;
        Assert.Equal(new Vector3(10f, 12f, 30f), box.Size);
        Rimbo.Engine.Platform.Device.SetHeadlessSize(1920, 1080);
        // The rotation call carries no arguments, so the new screen size and this flag have to be
        // in place before it is raised.
        UIManager.isPortrait = false;
        UIManager.RaiseScreenRotation();
        Assert.Equal(new Vector3(18f, 10f, 30f), box.Size);
    }
}
