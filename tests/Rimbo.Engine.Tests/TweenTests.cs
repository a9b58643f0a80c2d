/*
 * Checks easing curves and the life of tweens: start, delay, loops, completion, killing and reuse.
 * Tween.To and the node shortcuts register a tween with the current scene, and host steps move it
 * along. A tween reads its start value when its delay is over, writes values frame by frame and
 * lands exactly on its target. Killing ends it early, by handle, by target or through a destroyed
 * owner, and its completion runs then only if asked for. Frame lengths are known, so expected
 * values can be worked out from the elapsed time.
 */
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;

namespace Rimbo.Engine.Tests;

[Collection("statics")]
public class TweenTests
{
    /// <summary>
    /// An Out curve is the In curve turned about the middle, so their midpoints add up to 1: InBack
    /// gives -0.0876975 and OutBack 1.0876975. Back and Elastic go outside 0 to 1, so results must
    /// not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    public void Eases_start_at_zero_end_at_one_and_pass_their_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(atHalf, Eases.Evaluate(ease, 0.5f), 5);
        Assert.Equal(0f, Eases.Evaluate(ease, -0.3f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1.7f));
    }

    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutExpo)]
    public void In_out_eases_are_point_symmetric_about_the_middle(Ease ease)
    {
        // Each t is paired with its mirror, such as 0.2 with 0.8, and the two results must add up
        // to 1.
        foreach (float t in new[] { 0.05f, 0.2f, 0.35f, 0.49f })
            Assert.Equal(1f, Eases.Evaluate(ease, t) + Eases.Evaluate(ease, 1f - t), 5);
    }

    /// <summary>
    /// The frame lengths include one that does not divide the duration (0.3 / 0.07 = 4.3) and one
    /// of 0.5 s that swallows the whole tween in a single frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    [InlineData(0.07f)]
    [InlineData(0.5f)]
    public void Value_follows_the_curve_at_every_frame_and_ends_exactly(float dt)
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        float value = 0.1f;
        int completed = 0;
        var tween = Tween.To(() => value, v => value = v, 0.7f, 0.3f)
            .SetEase(Ease.OutSine).OnComplete(() => completed++);
        double begin = scene.Clock.Time;
        for (int i = 0; i < 1000 && tween.IsActive; i++)
        {
            host.Step(dt);
            double t = (scene.Clock.Time - begin) / 0.3;
            // 0.6 is the way from 0.1 to 0.7. The frame that reaches or passes the end is left to
            // the exact check after the loop.
            if (t < 1) Assert.Equal(0.1f + 0.6f * Eases.Evaluate(Ease.OutSine, (float)t), value, 5);
        }
        // No tolerance: the last frame must write the target itself, as a sum worked out in floats
        // could miss 0.7.
        Assert.Equal(0.7f, value);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        host.StepFrames(3, dt);
        Assert.Equal(1, completed);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Recyclable_tweens_are_reused_only_after_they_end_and_come_back_as_new()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var node = scene.CreateNode("bone");
        float value = 0f;
        int oldCompletions = 0;
        // Ends after 0.05 s of delay and two loops of 0.1 s, well within the 0.5 s stepped below.
        // Its yoyo brings the bone back to 0 degrees, and the object becomes free for reuse.
        var first = node.TweenLocalRotation(new Vector3(0, 0, 30), 0.1f).SetDelay(0.05f).SetEase(Ease.Linear)
            .SetLoops(2, LoopType.Yoyo).OnComplete(() => oldCompletions++).SetRecyclable();
        var kept = Tween.To(() => value, v => value = v, 1f, 0.1f);          // not recyclable
        var killed = Tween.To(() => value, v => value = v, 1f, 5f).SetRecyclable();
        // Still running: a new tween is a new object.
        Assert.NotSame(first, scene.CreateNode("other").TweenLocalRotation(new Vector3(0, 0, 10), 1f));
        killed.Kill();
        host.StepSeconds(0.5f, 1f / 30f);
        Assert.Equal(1, oldCompletions);

        var again = node.TweenLocalRotation(new Vector3(0, 0, -20), 0.2f);
        Assert.Same(first, again);
        Assert.True(again.IsActive && !again.IsStarted && !again.Recyclable);
        // Delay, loops and ease set in the first life must be back at their defaults, or the new
        // tween would run with the old settings.
        Assert.Equal((0f, 1, Ease.OutQuad, 0.2f), (again.Delay, again.Loops, again.Ease, again.Duration));
        Assert.Equal(new Vector3(0, 0, -20), again.EndEuler);
        var value2 = Tween.To(() => value, v => value = v, 3f, 0.1f);
        Assert.Same(killed, value2);
        Assert.NotSame(kept, value2);
        host.StepSeconds(0.5f, 1f / 30f);
        // The old completion never runs for the new life; the new one ends on its own target.
        Assert.Equal(1, oldCompletions);
        // ToEuler may give the angle as 340 instead of -20; DeltaAngle treats them as the same
        // turn.
        Assert.Equal(0f, MathUtil.DeltaAngle(-20f, MathUtil.ToEuler(node.LocalRotation).Z), 3);
        Assert.Equal(3f, value);
        Assert.True(kept.IsComplete);
    }

    [Fact]
    public void Vector_colour_and_node_shortcuts_end_exactly_on_their_targets()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var node = scene.CreateNode("n");
        // Fractions such as 0.1 and -3.3 have no exact float form, so an end that is computed
        // instead of copied could miss the exact comparison below.
        var end = new Vector3(0.1f, -3.3f, 7.7f);
        var color = Color.Black;
        var v2 = Vector2.Zero;
        node.TweenLocalMove(end, 0.45f).SetEase(Ease.InOutCubic);
        node.TweenScale(7.5f, 0.5f).SetEase(Ease.OutBack).SetDelay(0.2f);
        Tween.To(() => color, c => color = c, new Color(0.3f, 0.6f, 0.9f, 0.1f), 0.25f);
        Tween.To(() => v2, v => v2 = v, new Vector2(0.3f, -0.7f), 0.33f).SetEase(Ease.Linear);
        host.StepSeconds(1f, 1f / 60f);
        Assert.Equal(end, node.LocalPosition);
        Assert.Equal(new Vector3(7.5f), node.LocalScale);
        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 0.1f), color);
        Assert.Equal(new Vector2(0.3f, -0.7f), v2);
    }

    [Fact]
    public void A_delayed_tween_starts_from_the_value_at_its_start_and_calls_on_start_once()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        float value = 0f;
        int starts = 0;
        Tween.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.2f).OnStart(() => starts++);
        host.Step(0.1f);
        Assert.Equal(0, starts);
        value = 4f; // changed during the delay: the tween must start from here
        // The delay of 0.2 s ends here: the tween reads 4 as its start and has not moved yet.
        // After 0.25 s of its 0.5 s it is at 4 + 3 = 7.
        host.Step(0.1f);
        Assert.Equal(1, starts);
        Assert.Equal(4f, value, 4);
        host.Step(0.25f);
        Assert.Equal(4f + 6f * 0.5f, value, 4);
        host.Step(0.25f);
        Assert.Equal(10f, value);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_killed_tween_stays_where_it_is_and_never_completes()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        float value = 0f;
        bool completed = false;
        var tween = Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        host.StepFrames(15);
        float atKill = value;
        tween.Kill();
        host.StepSeconds(2f);
        Assert.Equal(atKill, value);
        Assert.InRange(atKill, 0.4f, 0.6f);
        Assert.False(completed);
        Assert.True(tween.IsKilled);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var gem = scene.CreateNode("gem");
        var other = scene.CreateNode("other");
        int gemDone = 0, otherDone = 0;
        gem.TweenScale(2f, 0.5f).OnComplete(() => gemDone++);
        gem.TweenLocalMoveX(5f, 0.5f).OnComplete(() => gemDone++);
        other.TweenLocalMoveX(5f, 0.5f).OnComplete(() => otherDone++);
        host.StepFrames(3);
        Assert.True(Tween.IsTweening(gem));
        Assert.Equal(2, Tween.Kill(gem));
        Assert.False(Tween.IsTweening(gem));
        host.StepSeconds(1f);
        Assert.Equal(0, gemDone);
        Assert.Equal(1, otherDone);
        Assert.Equal(5f, other.LocalPosition.X);
        Assert.True(gem.LocalPosition.X is > 0f and < 5f);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var node = scene.CreateNode("n");
        bool completed = false;
        node.TweenLocalMoveZ(-4f, 1f).SetDelay(0.5f).OnComplete(() => completed = true);
        host.Step();
        // One frame in, the tween is still waiting out its delay; completing it must write the end
        // value and run the callback all the same.
        Tween.Kill(node, complete: true);
        Assert.True(completed);
        Assert.Equal(-4f, node.LocalPosition.Z);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees through 0, not 340 back; from 300 to 40 it is 100
    /// degrees through 350.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> ShortWays => new()
    {
        // from, to, the rotation halfway there
        { new Vector3(0, 0, 350), new Vector3(0, 0, 10), Vector3.Zero },
        { new Vector3(0, 0, 10), new Vector3(0, 0, 350), Vector3.Zero },
        { new Vector3(0, 300, 0), new Vector3(0, 40, 0), new Vector3(0, 350, 0) },
        { new Vector3(0, 0, 178), new Vector3(0, 0, 218), new Vector3(0, 0, 198) },
        { new Vector3(20, 0, 0), new Vector3(-60, 0, 0), new Vector3(-20, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ShortWays))]
    public void Rotation_tweens_take_the_short_way(Vector3 from, Vector3 to, Vector3 halfway)
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var byQuaternion = scene.CreateNode("q");
        var byEuler = scene.CreateNode("e");
        byQuaternion.LocalEulerAngles = from;
        byEuler.LocalEulerAngles = from;
        // Quaternion and Euler targets are separate overloads, so the same turn is run through
        // both.
        byQuaternion.TweenLocalRotation(MathUtil.FromEuler(to), 1f).SetEase(Ease.Linear);
        byEuler.TweenLocalRotation(to, 1f).SetEase(Ease.Linear);
        float maxFromPath = 0f;
        for (int i = 0; i < 10; i++)
        {
            host.Step(0.05f);
            // On the short way every intermediate rotation lies within the arc between the ends.
            float arc = MathUtil.Angle(MathUtil.FromEuler(from), MathUtil.FromEuler(to));
            // Measures how far the turn exceeds the arc: from 350 to 10 the arc is 20, and the
            // long way would get up to 180 from the start, an excess of 160.
            maxFromPath = MathF.Max(maxFromPath, MathUtil.Angle(byEuler.LocalRotation, MathUtil.FromEuler(from)) - arc);
        }
        Assert.True(maxFromPath < 0.01f);
        Assert.True(MathUtil.Angle(byQuaternion.LocalRotation, MathUtil.FromEuler(halfway)) < 0.05f);
        Assert.True(MathUtil.Angle(byEuler.LocalRotation, MathUtil.FromEuler(halfway)) < 0.05f);
        host.StepSeconds(0.6f);
        Assert.True(MathUtil.Angle(byQuaternion.LocalRotation, MathUtil.FromEuler(to)) < 1e-3f);
        Assert.True(MathUtil.Angle(byEuler.LocalRotation, MathUtil.FromEuler(to)) < 1e-3f);
    }

    private sealed class Plain : Component { }

    [Fact]
    public void Tweens_die_with_their_destroyed_target_or_link()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var node = scene.CreateNode("fish");
        var owner = scene.CreateNode("owner").AddComponent<Plain>();
        float linked = 0f;
        int completions = 0;
        node.TweenScale(3f, 1f).OnComplete(() => completions++);
        node.TweenLocalRotation(new Vector3(0, 0, 90), 1f).OnComplete(() => completions++);
        // A tween on a bare getter and setter has no node to die with; SetLink ties it to the
        // component instead.
        Tween.To(() => linked, v => linked = v, 1f, 1f).SetLink(owner).OnComplete(() => completions++);
        host.StepFrames(5);
        scene.Destroy(node);
        scene.Destroy(owner);
        host.Step();
        float afterDestroy = linked;
        Assert.Equal(0, scene.Tweens.Count);
        host.StepSeconds(2f);
        Assert.Equal(0, completions);
        Assert.Equal(afterDestroy, linked);
    }

    private sealed class Ripple : Component
    {
        public float ScaleVal = 1f;
        public Tween? T1, T2;

        /// <summary>
        /// Restarts the rise from the current value. Both tweens are killed first, because an old
        /// fall still running would write ScaleVal against the new rise, and an old rise would
        /// start a fall when it completed. T2 is set in the completion, so it is null until the
        /// first rise has ended.
        /// </summary>
        public void Touch()
        {
            T1?.Kill();
            T2?.Kill();
            T1 = this.TweenTo(() => ScaleVal, v => ScaleVal = v, 1.75f, 0.1f).SetEase(Ease.Linear)
                .OnComplete(() => T2 = this.TweenTo(() => ScaleVal, v => ScaleVal = v, 0.3f, 3f).SetEase(Ease.OutSine));
        }
    }

    [Fact]
    public void A_second_touch_restarts_from_the_current_value_and_peaks_at_the_same_end()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var ripple = scene.CreateNode("water").AddComponent<Ripple>();
        ripple.Touch();
        // Covers 0.1 s of rise and 0.9 s of the 3 s fall, so the second touch comes in mid-fall.
        host.StepSeconds(1f, 0.05f);
        float before = ripple.ScaleVal;
        ripple.Touch();
        float peak = 0f;
        // The rise takes two of these frames; the highest value must be exactly 1.75 even though
        // it starts from a different level.
        for (int i = 0; i < 10; i++) { host.Step(0.05f); peak = MathF.Max(peak, ripple.ScaleVal); }
        Assert.True(before < 1.75f);
        Assert.Equal(1.75f, peak);
        host.StepSeconds(4f, 0.05f);
        Assert.Equal(0.3f, ripple.ScaleVal);

        ripple.Touch();
        host.Step(0.05f);
        scene.Destroy(ripple);
        host.Step(0.05f);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void A_blend_shape_weight_tweens_on_its_renderer()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var gill = scene.CreateNode("gill").AddComponent<SkinnedMeshRenderer>();
        // Goes to the shape at index 1; index 0 must keep its weight of 0.
        gill.TweenBlendShape(1, 100f, 0.3f);
        host.StepSeconds(0.5f);
        Assert.Equal(100f, gill.GetBlendShapeWeight(1));
        Assert.Equal(0f, gill.GetBlendShapeWeight(0));
    }

    [Fact]
    public void A_completion_can_start_the_next_tween_of_a_cycle_and_kill_stops_it()
    {
        // Open, then close, then open again, forever, like a breathing cycle.
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var bone = scene.CreateNode("mouth");
        int cycles = 0;
        void Open() => bone.TweenLocalRotation(new Vector3(0, 0, 218), 0.25f).SetDelay(0.2f).OnComplete(Close);
        void Close() { cycles++; bone.TweenLocalRotation(new Vector3(0, 0, 178), 0.25f).OnComplete(Open); }
        bone.LocalEulerAngles = new Vector3(0, 0, 178);
        Open();
        // Opening takes 0.2 + 0.25 s and closing 0.25 s, so a cycle lasts 0.7 s and about 5 fit;
        // the range leaves room for tweens that end on a frame a little late.
        host.StepSeconds(3.5f);
        Assert.InRange(cycles, 4, 6);
        // Killing does not run the completion, so neither Open nor Close is called again and the
        // chain ends.
        Tween.Kill(bone);
        int stopped = cycles;
        host.StepSeconds(2f);
        Assert.Equal(stopped, cycles);
    }

    [Fact]
    public void Yoyo_loops_come_back_and_end_at_the_start_after_an_even_count()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        float value = 0f;
        Tween.To(() => value, v => value = v, 100f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // At 0.75 s the first loop has ended and the second is halfway back, at 50. Two more
        // frames pass the end at 1.0 s, where the value must be exactly 0.
        host.StepFrames(3, 0.25f);
        Assert.Equal(50f, value, 3);
        host.StepFrames(2, 0.25f);
        Assert.Equal(0f, value);
    }

    private sealed class Group : IFadeable
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void A_fade_is_killed_by_its_group_as_target()
    {
        var host = new HeadlessHost();
        host.CreateScene();
        var group = new Group();
        group.Alpha = 0.1f;
        group.TweenFade(1f, 0.225f).SetDelay(0.1f);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, group.Alpha);
        bool hidden = false;
        group.TweenFade(0f, 0.36f).OnComplete(() => hidden = true);
        host.Step();
        // The fade of 0.36 s is one frame old. TweenFade makes the group itself the target, so
        // Kill finds the tween and leaves the alpha where it was.
        Tween.Kill(group);
        host.StepSeconds(1f);
        Assert.False(hidden);
        Assert.True(group.Alpha is > 0f and < 1f);
    }
}
