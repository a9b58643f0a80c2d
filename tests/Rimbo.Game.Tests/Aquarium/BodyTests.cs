/*
 * Tests the parts of a fish's body, namely its scale, fin shape, mouth, gill, tail and fin bounds,
 * along with the fixed random order used by the shop catalogue. Most tests take a fish from an
 * AquariumFixture, act on one component directly, let the host run for a set time and read the
 * resulting transform, blend shape or bounds. One test uses the game's generated template instead
 * of the bare one, to check that its parts are found.
 */
using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Aquarium;
using Rimbo.Game.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.Aquarium;

/// <summary>
/// Classes that name the same xUnit collection don't run in parallel with each other, which the
/// static state behind the fixture requires.
/// </summary>
[Collection("statics")]
public class BodyTests
{
    [Fact]
    public void The_catalogue_order_is_a_fixed_permutation()
    {
        var a = Util.GetUniqueRandomNumbers(0, 323, 324);
        // Sorted, the 324 numbers must be exactly 0 to 323, which rules out both gaps and
        // duplicates.
        Assert.Equal(Enumerable.Range(0, 324), a.Order());
        Assert.Equal(a, Util.GetUniqueRandomNumbers(0, 323, 324));
        // Pinned: the shop's stored page position indexes this order, so it must never change.
        Assert.Equal(new[] { PinnedFirst0, PinnedFirst1, PinnedFirst2 }, a.Take(3));
        // A shorter request yields the beginning of the same order, not another shuffle.
        Assert.Equal(a.Take(10), Util.GetUniqueRandomNumbers(0, 323, 10));
        // The range 5 to 5 holds one number, so asking for three returns just that one instead of
        // repeating it or looping forever.
        Assert.Equal(new[] { 5 }, Util.GetUniqueRandomNumbers(5, 5, 3));
    }

    private const int PinnedFirst0 = 230, PinnedFirst1 = 56, PinnedFirst2 = 182;

    [Fact]
    public void Scaling_always_starts_from_the_template_sizes()
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(Vector3.Zero);
        var type = fish.GetComponent<FishType>()!;
        var armature0 = type.defaultLocalScale;
        type.UpdateScale(1.5f);
        // The second call must give 1.2 times the template size; scaling the current size would
        // give 1.5 * 1.2 = 1.8 times.
        type.UpdateScale(1.2f);
        Assert.Equal(armature0 * 1.2f, type.armatureTrans!.LocalScale);
        Assert.Equal(type.default_ccRadius * 1.2f, type.cc!.Radius, 5);
        Assert.Equal(type.default_ccHeight * 1.2f, type.cc.Height, 5);
        Assert.Equal(type.default_sbccRadius * 1.2f, type.sbcc!.Radius, 5);
    }

    [Theory]
    [InlineData("f4_011", true)]
    [InlineData("c4_3", true)]
    [InlineData("f1_011", false)]
    [InlineData("c2_1", false)]
    public void Fin_type_4_is_short_finned_and_any_other_restores_the_shape(string name, bool plakat)
    {
        using var fx = new AquariumFixture();
        var type = fx.AddFish(Vector3.Zero).GetComponent<FishType>()!;
        var main = type.Node.Find("Armature/MAIN_BONE")!;
        var eye = type.Node.Find("Armature/MAIN_BONE/Bone_eye_02")!;
        // Starts from a type 4 material, so that the fish already has the short-finned shape and
        // the other cases prove that it is undone, not merely never applied.
        type.SetMaterial(new Material("Lit", "f4_027"));
        type.SetMaterial(new Material("Lit", name));
        Assert.Equal(plakat ? new Vector3(1.15f, 1f, 1f) : Vector3.One, main.LocalScale);
        Assert.Equal(plakat ? new Vector3(1f, 1f, 0.95f) : Vector3.One, eye.LocalScale);
    }

    [Fact]
    public void Eating_interrupts_an_opening_and_snaps_the_mouth_wide_before_it_closes_again()
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(Vector3.Zero);
        // With the Boid disabled, its own updates can't interfere with the mouth while the test
        // drives it.
        fish.Enabled = false;
        fx.Host.StepSeconds(0.7f);
        var mouth = fish.GetComponent<Mouth>()!;
        var bone = mouth.mouthBone!;
        mouth.Eat();
        fx.Host.StepSeconds(0.1667f);
        Assert.Equal(178f, bone.LocalEulerAngles.Z, 1);
        Assert.False(mouth.rapidMode);
        fx.Host.StepSeconds(0.3f);
        // The angle rises from 178 as the mouth closes, so a value above 200 shows that it didn't
        // stay wide open.
        Assert.True(bone.LocalEulerAngles.Z > 200f);
    }

    [Fact]
    public void Flaring_tweens_the_flare_shape_only_on_a_change()
    {
        using var fx = new AquariumFixture();
        var fish = fx.AddFish(Vector3.Zero);
        fish.Enabled = false;
        fx.Steps(1);
        var gill = fish.gill!;
        // The fish isn't flaring yet, so this is no change and the weight has to stay at 0.
        gill.SetFlare(false);
        fx.Host.StepSeconds(0.4f);
        Assert.Equal(0f, gill.smr!.GetBlendShapeWeight(Gill.FlareShape));
        gill.SetFlare(true);
        fx.Host.StepSeconds(0.4f);
        Assert.Equal(100f, gill.smr.GetBlendShapeWeight(Gill.FlareShape));
        gill.SetFlare(true);
        Assert.True(gill.flaring);
    }

    [Fact]
    public void The_generated_fish_swims_with_its_own_tail_fins_gill_and_mouth()
    {
        using var fx = new AquariumFixture();
        // Instantiated directly from the generated template, because AddFish would create a fish
        // from the bare one.
        var template = Rimbo.Game.SceneSetup.FishWiring.GameTemplate(2);
        var fish = template.Instantiate(fx.Tank.Node).GetComponent<Boid>()!;
        fx.Steps(30);
        Assert.NotNull(fish.tailAnim);
        Assert.NotNull(fish.finL);
        Assert.NotNull(fish.finR);
        Assert.NotSame(fish.finL, fish.finR);
        Assert.NotNull(fish.gill);
        Assert.NotNull(fish.mouth!.mouthBone);
        var type = fish.GetComponent<FishType>()!;
        Assert.NotNull(type.bodySkins);
        Assert.NotNull(type.finSkins);
        Assert.NotNull(type.sbcc);
        // The tail's range is 0.04 of the speed, but only above speed 2: speed 3 gives 0.12, speed
        // 2 gives 0.
        Assert.Equal(fish.speed > 2f ? fish.speed * 0.04f : 0f, fish.tailAnim!.WavingRange, 4);
    }

    [Fact]
    public void Fin_bounds_grow_by_half_the_factor_and_follow_a_new_fin_mesh()
    {
        using var fx = new AquariumFixture();
        var node = fx.Scene.CreateNode("fins");
        var smr = node.AddComponent(new SkinnedMeshRenderer
        {
            SharedMesh = new Mesh { Bounds = new Bounds(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 3f)) },
        });
        node.AddComponent(new FixClothBounds { boundsExtentFactor = 0.8f });
        fx.Host.Step();
        // A factor of 0.8 grows each extent by 0.8 / 2 = 40 %, so (1, 2, 3) becomes (1.4, 2.8,
        // 4.2) while the centre stays put.
        Assert.Equal(new Bounds(new Vector3(0f, 1f, 0f), new Vector3(1.4f, 2.8f, 4.2f)), smr.LocalBounds);
        smr.SharedMesh = new Mesh { Bounds = new Bounds(Vector3.Zero, Vector3.One) };
        fx.Host.Step();
        // Growth starts from the new mesh's own extents of 1; the enlarged bounds of the old mesh
        // play no part.
        Assert.Equal(new Vector3(1.4f), smr.LocalBounds.Extents);
    }
}
