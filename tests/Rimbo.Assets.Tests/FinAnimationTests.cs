/*
 * Steps the fin animation by hand at 30 frames a second and measures where bones and cloth
 * particles end up. FinWave is tested on the tail bones of a template, FinCloth on clones made by
 * the Fish helper. The cloth tests move a node or add colliders and then call Step, which is what
 * brings the particles up to date.
 */
using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Xunit;

namespace Rimbo.Assets.Tests;

[Collection("statics")]
public sealed class FinAnimationTests
{
    /// <summary>
    /// Clones the fish through a Template and takes one cloth step, so a test starts with the
    /// clone's own fin mesh in place.
    /// </summary>
    private static (Node Fish, FinCloth Cloth, SkinnedMeshRenderer Fins) Fish(int finType)
    {
        var fish = new Template(FishFactory.CreateTemplate(finType)).Prototype.CloneTree();
        var finsNode = fish.Find(FishFactory.FinsNode)!;
        var cloth = finsNode.GetComponent<FinCloth>()!;
        cloth.Step(1f / 30f); // first step: the copy makes its own mesh and rests on the skin
        return (fish, cloth, finsNode.GetComponent<SkinnedMeshRenderer>()!);
    }

    [Fact]
    public void Tail_wave_swings_wider_with_a_larger_range_and_follows_speed()
    {
        var fish = FishFactory.CreateTemplate(1);
        var wave = fish.Find("Armature/MAIN_BONE/Bone_spine_01")!.GetComponent<FinWave>()!;
        var tail = wave.Bones[^1];
        // Gives the widest sideways travel of the last tail bone over 60 steps, or two seconds.
        // The 30 steps before that are not measured, because the range left by the previous call
        // still has to fade.
        float Swing(float range, float speed)
        {
            wave.WavingRange = range; wave.WavingSpeed = speed;
            for (int i = 0; i < 30; i++) wave.Step(1f / 30f); // settle the range
            float max = 0;
            for (int i = 0; i < 60; i++) { wave.Step(1f / 30f); max = MathF.Max(max, MathF.Abs(tail.Position.X)); }
            return max;
        }
        float still = Swing(0f, 8f), gentle = Swing(0.2f, 8f), strong = Swing(0.8f, 8f);
        Assert.True(gentle > still * 1.5f && strong > gentle * 2f, $"{still} {gentle} {strong}");
    }

    [Fact]
    public void Fins_trail_behind_a_sideways_move_and_settle_back()
    {
        var (fish, cloth, fins) = Fish(1);
        for (int i = 0; i < 30; i++) cloth.Step(1f / 30f);
        var rest = cloth.Particles.ToArray();
        int tip = Enumerable.Range(0, rest.Length).OrderBy(i => rest[i].Z).First(); // the far end of the tail fin

        fish.Position = new Vector3(0.5f, 0, 0);
        cloth.Step(1f / 30f);
        // The fish jumped by 0.5, so the lag is the part of that move the tip has not yet made: a
        // tip that moved 0.3 lags by 0.2.
        float lag = 0.5f - (cloth.Particles[tip].X - rest[tip].X);
        Assert.True(lag > 0.15f, $"tip lags by {lag}");

        // Five seconds of steps must bring the tip to within 0.06 of its old place moved along by
        // 0.5.
        for (int i = 0; i < 150; i++) cloth.Step(1f / 30f);
        Assert.True(MathF.Abs(cloth.Particles[tip].X - rest[tip].X - 0.5f) < 0.06f);
        Assert.True(fins.SharedMesh!.Dynamic);
    }

    [Fact]
    public void Fins_do_not_pass_through_another_fish_capsule()
    {
        var (fish, cloth, _) = Fish(2);
        var other = FishFactory.CreateTemplate(1);
        other.Position = new Vector3(0, 0, -2.6f);   // the other body lies in the tail fin
        other.Rotation = MathUtil.FromEuler(0, 90, 0);
        var c1 = other.Find("Armature/MAIN_BONE/collider1")!.GetComponent<ClothCapsuleCollider>()!;
        var c2 = other.Find("Armature/MAIN_BONE/collider2")!.GetComponent<ClothCapsuleCollider>()!;
        cloth.CapsuleColliders.Add(c1);
        cloth.CapsuleColliders.Add(c2);
        for (int i = 0; i < 20; i++) cloth.Step(1f / 30f);
        foreach (var col in new[] { c1, c2 })
        {
            var (a, b, r) = col.WorldSegment();
            foreach (var p in cloth.Particles.ToArray()[1..])
            {
                var ab = b - a;
                // Finds the nearest point on the capsule's axis. The clamp keeps it between the
                // two ends, so a particle beyond an end is measured to that end. It may lie up to
                // 0.02 inside the radius.
                float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                Assert.True(Vector3.Distance(p, a + ab * t) >= r - 0.02f);
            }
        }
    }

    [Fact]
    public void Each_instance_owns_its_fin_mesh_and_a_cloth_step_allocates_nothing()
    {
        var (_, clothA, finsA) = Fish(1);
        var (_, clothB, finsB) = Fish(1);
        Assert.NotSame(finsA.SharedMesh, finsB.SharedMesh);
        Assert.NotSame(finsA.SharedMesh, FishFins.SetOf(1).Mesh);
        // Warm-up steps, so that memory taken only once in the first steps is not counted. The
        // counter covers this thread alone.
        for (int i = 0; i < 5; i++) clothA.Step(1f / 30f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) clothA.Step(1f / 30f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Stepping one fish must leave the mesh version of the other as it was, which shows that
        // they do not write to the same mesh.
        int version = finsB.SharedMesh!.Version;
        clothA.Step(1f / 30f);
        Assert.Equal(version, finsB.SharedMesh.Version);
    }
}
