/*
 * Follows Camera.Main through one sequence of changes, where each assertion builds on the state
 * left by the one before. Camera.Main is static and looks at the current scene, so the class
 * shares the "statics" collection, whose tests xUnit does not run in parallel.
 */
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.Tests.Backend;

[Collection("statics")]
public sealed class CameraMainTests
{
    [Fact]
    public void Main_is_the_first_enabled_camera_marked_main_of_the_current_scene()
    {
        using var host = new HeadlessHost();
        var scene = host.CreateScene();
        Assert.Null(Camera.Main);
        scene.CreateNode("plain").AddComponent<Camera>();
        var first = scene.CreateNode("main").AddComponent(new Camera { IsMain = true });
        var second = scene.CreateNode("main 2").AddComponent(new Camera { IsMain = true });
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.Node.SetActive(false);
        Assert.Null(Camera.Main);
        var other = new HeadlessHost();
        other.CreateScene();             // a newer scene is current: its cameras count, not the old one's
        // Enabled again so the old scene does hold a valid main camera; otherwise null would prove
        // nothing about which scene is searched.
        first.Enabled = true;
        Assert.Null(Camera.Main);
        other.Dispose();
    }
}
