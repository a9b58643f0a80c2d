using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Physics;

public class InterpolationTests
{
    /// <summary>Places its node once, in <see cref="Update"/> of the given frame (outside the physics steps).</summary>
    private sealed class Teleporter : Component
    {
        public long AtFrame = -1;
        public Vector3 To;
        protected internal override void Update()
        {
            if (Scene!.Clock.FrameCount == AtFrame) Node.Position = To;
        }
    }

    private static (HeadlessHost, Scene, Rigidbody, List<float>) Swimmer(bool interpolate)
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var body = scene.CreateNode("fish").AddComponent(new Rigidbody { Velocity = new Vector3(1, 0, 0), Interpolate = interpolate });
        var drawn = new List<float>();
        scene.FrameRendered += () => drawn.Add(body.Node.Position.X);
        return (host, scene, body, drawn);
    }

    [Theory]
    [InlineData(1f / 15f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 24f)]
    public void An_interpolated_body_is_drawn_moving_evenly_while_game_code_reads_the_stepped_pose(float frame)
    {
        var (host, _, body, drawn) = Swimmer(interpolate: true);
        var stepped = new List<float>();
        for (int i = 0; i < 30; i++) { host.Step(frame); stepped.Add(body.Position.X); }
        // Drawn one step behind game time, at an even pace: each frame moves it by one frame's worth.
        for (int i = 3; i < drawn.Count; i++) Assert.Equal(frame, drawn[i] - drawn[i - 1], 3);
        // Between frames the body is back at its stepped pose, a whole number of 0.02 s steps.
        foreach (var x in stepped) Assert.Equal(MathF.Round(x / 0.02f) * 0.02f, x, 4);
    }

    [Fact]
    public void Without_interpolation_the_picture_jumps_by_whole_steps()
    {
        // The fault the blending mends: at 15 fps a frame holds three or four steps.
        var (host, _, _, drawn) = Swimmer(interpolate: false);
        for (int i = 0; i < 30; i++) host.Step(1f / 15f);
        var moves = drawn.Skip(1).Zip(drawn, (a, b) => MathF.Round((a - b) / 0.02f)).Distinct().Order().ToArray();
        Assert.Equal(new[] { 3f, 4f }, moves);
    }

    [Fact]
    public void A_body_placed_outside_the_steps_is_drawn_where_it_was_placed_and_swims_on_from_there()
    {
        var (host, _, body, drawn) = Swimmer(interpolate: true);
        body.Node.AddComponent(new Teleporter { AtFrame = 10, To = new Vector3(50, 2, 0) });
        for (int i = 0; i < 10; i++) host.Step(1f / 15f);
        Assert.Equal(50f, drawn[9]);
        Assert.Equal(2f, body.Node.Position.Y);
        host.Step(1f / 15f);
        host.Step(1f / 15f);
        // No streak back towards the old place: it moves on from 50.
        Assert.InRange(drawn[10], 50f, 50.1f);
        Assert.Equal(1f / 15f, drawn[11] - drawn[10], 3);
    }
}
