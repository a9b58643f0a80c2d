/*
 * Checks how a body turns forces, drag, gravity and constraints into velocity and position. Each
 * test builds a headless scene, steps it by Dt and compares the result with the closed formula or
 * with the sum over the steps. Pushes made between steps wait for the next one, so the tests read
 * the body both before and after stepping. The tests of lasting pushes share Body, which pairs the
 * body with a Thruster that pushes anew in each step.
 */
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Physics;

public class RigidbodyTests
{
    private const float Dt = 0.02f;

    /// <summary>Pushes its body with the same force every physics step.</summary>
    private sealed class Thruster : Component
    {
        public Vector3 Force;
        public ForceMode Mode = ForceMode.Force;
        /// <summary>
        /// A push lasts for one step only, so a constant force has to be added again in every step.
        /// The body is looked up on the same node, which must carry one.
        /// </summary>
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(Force, Mode);
    }

    private static (HeadlessHost, Rigidbody) Body(float mass, float drag, Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var n = scene.CreateNode("fish");
        var body = n.AddComponent(new Rigidbody { Mass = mass, Drag = drag });
        n.AddComponent(new Thruster { Force = force, Mode = mode });
        return (host, body);
    }

    // Under a constant force with drag d the speed climbs towards F / (m d) and never passes it.
    [Theory]
    [InlineData(1f, 1f, 2f)]
    [InlineData(4f, 0.5f, 2f)]
    [InlineData(0.5f, 3f, 1f)]
    public void A_constant_force_with_drag_drifts_towards_the_terminal_speed(float mass, float drag, float force)
    {
        var (host, body) = Body(mass, drag, new Vector3(force, 0, 0));
        float terminal = force / (mass * drag);
        float last = 0, lastX = 0;
        // 1000 steps are 20 seconds. Even the weakest drag, 0.5, has a time constant of 2 seconds,
        // so ten of them pass and the remaining gap, about e^-10 or 0.00005 of the terminal speed,
        // is below the three decimals compared.
        for (int i = 0; i < 50 * 20; i++)
        {
            host.Step(Dt);
            float v = body.Velocity.X;
            // Speed may stand still once float precision is used up, hence >=, and the small
            // factor allows for rounding at the limit. Position must still grow in every step.
            Assert.True(v >= last && v <= terminal * 1.0001f, $"step {i}: speed {v}, terminal {terminal}");
            Assert.True(body.Position.X > lastX);
            last = v; lastX = body.Position.X;
        }
        Assert.Equal(terminal, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Y);
        // After one time constant (1 / d seconds) about 1 - 1/e of the terminal speed is reached.
        var (host2, body2) = Body(mass, drag, new Vector3(force, 0, 0));
        host2.StepSeconds(1f / drag, Dt);
        Assert.InRange(body2.Velocity.X / terminal, 0.60f, 0.66f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.5f)]          // a = F / m
    [InlineData(ForceMode.Acceleration, 2f, 1f)]     // mass ignored
    public void Without_drag_a_constant_push_accelerates_evenly(ForceMode mode, float mass, float acceleration)
    {
        var (host, body) = Body(mass, 0f, new Vector3(0, 0, 1f), mode);
        host.StepSeconds(2f, Dt);
        Assert.Equal(acceleration * 2f, body.Velocity.Z, 3);
        // Only one decimal is compared because each step moves the body with its already updated
        // speed. For acceleration 1, 100 steps sum to 0.02 * 0.02 * 5050 = 2.02, while the formula
        // gives 2.
        Assert.Equal(0.5f * acceleration * 4f, body.Position.Z, 1);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.02f * 3f / 2f)]
    [InlineData(ForceMode.Acceleration, 0.02f * 3f)]
    [InlineData(ForceMode.Impulse, 3f / 2f)]
    [InlineData(ForceMode.VelocityChange, 3f)]
    public void A_push_added_once_acts_on_the_next_step_only(ForceMode mode, float expectedSpeed)
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var body = scene.CreateNode("b").AddComponent(new Rigidbody { Mass = 2f });
        body.AddForce(new Vector3(3f, 0, 0), mode);
        // Even the modes that ignore the step length leave the velocity alone until the step runs.
        Assert.Equal(Vector3.Zero, body.Velocity);
        host.Step(Dt);
        Assert.Equal(expectedSpeed, body.Velocity.X, 5);
        host.StepFrames(10, Dt);
        Assert.Equal(expectedSpeed, body.Velocity.X, 5);
        // The step that takes up the push already moves the body at the new speed, so 1 + 10 steps
        // count: an impulse of 3 on mass 2 gives 1.5 * 11 * 0.02 = 0.33.
        Assert.Equal(expectedSpeed * 11 * Dt, body.Position.X, 4);
    }

    [Fact]
    public void Frozen_axes_and_kinematic_bodies_are_not_moved_by_the_simulation()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        // Gravity and a starting speed both act along y, so the frozen axis is tested against
        // each, while x and z show that the body still moves freely.
        var free = scene.CreateNode("free").AddComponent(new Rigidbody
        {
            Velocity = new Vector3(1, 1, 1), UseGravity = true,
            Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation,
        });
        var kin = scene.CreateNode("kinematic").AddComponent(new Rigidbody { Velocity = Vector3.One, IsKinematic = true, UseGravity = true });
        // Velocity, gravity and this force would each move an ordinary body.
        kin.AddForce(new Vector3(100, 0, 0));
        host.StepSeconds(1f, Dt);
        Assert.Equal(0f, free.Position.Y);
        Assert.Equal(1f, free.Position.X, 4);
        Assert.Equal(1f, free.Position.Z, 4);
        Assert.Equal(Vector3.Zero, kin.Position);

        // A kinematic body goes where code moves it, at the next physics step.
        kin.MovePosition(new Vector3(2, 3, 4));
        Assert.Equal(Vector3.Zero, kin.Position);
        host.Step(Dt);
        Assert.Equal(new Vector3(2, 3, 4), kin.Position);
    }

    [Fact]
    public void Gravity_pulls_only_bodies_that_use_it()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var falling = scene.CreateNode("a").AddComponent(new Rigidbody { UseGravity = true });
        var floating = scene.CreateNode("b").AddComponent(new Rigidbody());
        host.StepSeconds(1f, Dt);
        // One second is 50 steps, each adding 9.81 * 0.02 downwards.
        Assert.Equal(-9.81f, falling.Velocity.Y, 3);
        Assert.Equal(Vector3.Zero, floating.Position);
    }
}
