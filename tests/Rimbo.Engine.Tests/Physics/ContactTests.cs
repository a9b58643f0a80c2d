using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Physics;

public class ContactTests
{
    private const float Dt = 0.02f; // one frame = one physics step

    private static (HeadlessHost Host, Scene Scene, List<string> Log) NewScene()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        return (host, scene, new List<string>());
    }

    private static Node Volume(Scene scene, string name, string shape, Vector3 position, List<string> log,
        Vector3? euler = null, Vector3? scale = null)
    {
        var node = scene.CreateNode(name);
        node.Position = position;
        if (euler is { } e) node.EulerAngles = e;
        if (scale is { } s) node.LocalScale = s;
        switch (shape)
        {
            case "sphere": node.AddComponent<SphereCollider>(); break;
            case "box": node.AddComponent<BoxCollider>(); break;
            case "capsule-y": node.AddComponent<CapsuleCollider>(); break;
            case "capsule-x": node.AddComponent(new CapsuleCollider { Direction = 0, Height = 3f }); break;
            default: throw new ArgumentException(shape);
        }
        node.AddComponent(new ContactRecorder { Log = log });
        return node;
    }

    // A moves along +x at 1 unit/s from x = -4 through B at the origin. Each case gives the
    // centre distance at which the two volumes touch.
    [Theory]
    [InlineData("sphere", "sphere", 0f, 1f, 1.0f)]
    [InlineData("sphere", "box", 0f, 1f, 1.0f)]
    [InlineData("sphere", "box", 45f, 1f, 1.2071068f)]   // box turned about y: its corner points at A
    [InlineData("sphere", "box", 0f, 2f, 1.5f)]          // node scale doubles the box
    [InlineData("sphere", "capsule-y", 0f, 1f, 1.0f)]
    [InlineData("sphere", "capsule-x", 0f, 1f, 2.0f)]    // capsule lying along x, 3 long
    [InlineData("sphere", "capsule-x", 90f, 1f, 1.0f)]   // the same turned to lie along z
    [InlineData("box", "box", 45f, 1f, 1.2071068f)]
    [InlineData("capsule-x", "box", 0f, 1f, 2.0f)]
    [InlineData("capsule-x", "capsule-x", 0f, 1f, 3.0f)]
    public void Two_volumes_entering_and_leaving_report_one_enter_and_one_exit_at_the_touching_distance(
        string moving, string still, float stillYaw, float stillScale, float touchDistance)
    {
        var (host, scene, log) = NewScene();
        var b = Volume(scene, "B", still, Vector3.Zero, log, new Vector3(0, stillYaw, 0), new Vector3(stillScale));
        var a = Volume(scene, "A", moving, new Vector3(-4f, 0, 0), log);
        a.AddComponent(new Rigidbody { Velocity = Vector3.UnitX });

        float? enterAt = null, exitAt = null;
        int seen = 0;
        for (int i = 0; i < 400; i++)
        {
            host.Step(Dt);
            if (log.Count == seen) continue;
            if (log.Count - seen != 2) Assert.Fail($"events in one step: {string.Join(",", log.Skip(seen))}");
            if (enterAt is null) enterAt = a.Position.X; else exitAt = a.Position.X;
            seen = log.Count;
        }

        // B registered first, so its side hears of each change first.
        Assert.Equal(new[] { "B+A", "A+B", "B-A", "A-B" }, log);
        Assert.InRange(enterAt!.Value, -touchDistance - 1e-3f, -touchDistance + Dt + 1e-3f);
        Assert.InRange(exitAt!.Value, touchDistance - 1e-3f, touchDistance + Dt + 1e-3f);
    }

    [Fact]
    public void Changes_of_one_step_come_exits_first_then_enters_each_in_registration_order()
    {
        var (host, scene, log) = NewScene();
        // Registration order C3, C1, C2, P, C4 differs from both name and place order.
        Volume(scene, "C3", "sphere", new Vector3(10, 0, 0), log);
        Volume(scene, "C1", "sphere", new Vector3(0, 0, 0), log);
        Volume(scene, "C2", "sphere", new Vector3(10, 0.5f, 0), log);
        var probe = Volume(scene, "P", "sphere", new Vector3(0, 0.2f, 0), log);
        Volume(scene, "C4", "box", new Vector3(10, -0.4f, 0), log);
        host.Step(Dt);
        Assert.Equal(new[] { "C3+C2", "C2+C3", "C3+C4", "C4+C3", "C1+P", "P+C1", "C2+C4", "C4+C2" }, log);

        log.Clear();
        probe.Position = new Vector3(10, 0.1f, 0.2f);
        host.Step(Dt);
        Assert.Equal(new[] { "C1-P", "P-C1", "C3+P", "P+C3", "C2+P", "P+C2", "P+C4", "C4+P" }, log);

        log.Clear();
        host.StepFrames(5, Dt);
        Assert.Empty(log);
    }
}
