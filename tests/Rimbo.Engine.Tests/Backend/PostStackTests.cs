/*
 * Tests how PostStack reduces a scene's post-processing volumes to the effects that apply. Volume
 * places effects in the scene at a priority, Renderables.Of collects the volumes, and Resolve
 * stores the outcome in the stack's properties. The stack shows the state at its last Resolve, so
 * it must be resolved again after a change.
 */
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Backend;

[Collection("statics")]
public sealed class PostStackTests
{
    private static PostProcessVolume Volume(Scene scene, float priority, params PostEffect[] effects)
    {
        var v = scene.CreateNode("v" + priority).AddComponent<PostProcessVolume>();
        v.Priority = priority;
        v.Effects.AddRange(effects);
        return v;
    }

    [Fact]
    public void Each_effect_comes_from_the_highest_priority_volume_that_has_it()
    {
        using var host = new HeadlessHost();
        var scene = host.CreateScene();
        var lowAo = new AmbientOcclusion(); var lowGrade = new ColorGrading();
        var highGrade = new ColorGrading { Saturation = 0 };
        // The choice is made per effect type: the priority 5 volume supplies grading, but having
        // no occlusion it leaves that to priority 0.
        Volume(scene, 0, lowAo, lowGrade);
        Volume(scene, 5, highGrade);
        var stack = new PostStack();
        stack.Resolve(Renderables.Of(scene).Volumes);
        Assert.Same(lowAo, stack.Ao);
        Assert.Same(highGrade, stack.Grading);
    }

    [Fact]
    public void A_disabled_effect_in_the_winning_volume_switches_it_off()
    {
        using var host = new HeadlessHost();
        var scene = host.CreateScene();
        Volume(scene, 0, new AmbientOcclusion());
        // The disabled effect still wins its type, so the enabled one at priority 0 is not used as
        // a fallback. This lets a volume turn an effect off.
        Volume(scene, 1, new AmbientOcclusion { Enabled = false }, new ColorGrading());
        var stack = new PostStack();
        stack.Resolve(Renderables.Of(scene).Volumes);
        Assert.Null(stack.Ao);
        Assert.NotNull(stack.Grading);
        // With occlusion off, nothing left in the stack asks for the depth and normals pass.
        Assert.False(stack.NeedsDepthNormals);
    }

    [Fact]
    public void Custom_effects_run_in_their_order_and_disabled_volumes_do_not_count()
    {
        using var host = new HeadlessHost();
        var scene = host.CreateScene();
        // Listed in the opposite order to their Order values, so the result shows sorting and not
        // insertion order.
        var water = new CustomEffect("water", "void main(){}") { Order = 2 };
        var tint = new CustomEffect("tint", "void main(){}") { Order = 1, NeedsDepthNormals = true };
        Volume(scene, 0, water, tint);
        var off = Volume(scene, 9, new ColorGrading());
        // Disabling the whole volume removes it from the contest, unlike disabling an effect
        // inside it.
        off.Enabled = false;
        var stack = new PostStack();
        stack.Resolve(Renderables.Of(scene).Volumes);
        Assert.Equal(new[] { "tint", "water" }, stack.Custom.Select(c => c.Name));
        Assert.Null(stack.Grading);
        Assert.True(stack.NeedsDepthNormals);
        // The switch is static, so the finally block must turn it back on or later tests would
        // resolve to empty stacks.
        PostStack.GloballyEnabled = false;
        try { stack.Resolve(Renderables.Of(scene).Volumes); Assert.False(stack.Any); }
        finally { PostStack.GloballyEnabled = true; }
    }
}
