using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Scene;

namespace Rimbo.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void LateUpdate() => Calls.Add("late");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Awake_then_start_before_first_update_and_destroy_at_end_of_frame()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var node = scene.CreateNode("a");
        var rec = node.AddComponent<Recorder>();
        Assert.Equal(new[] { "awake", "enable" }, rec.Calls);
        host.Step();
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late" }, rec.Calls);
        scene.Destroy(node);
        Assert.True(node != null);
        host.Step();
        Assert.Equal(new[] { "disable", "destroy" }, rec.Calls.TakeLast(2));
        Assert.True(node == null);
        Assert.True(rec.IsDestroyed);
    }
}
