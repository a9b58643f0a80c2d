/*
 * Checks that switching a pair of layers apart ends the contacts between them at the next step,
 * leaves other layer pairs alone, and can be undone while the volumes still overlap.
 */
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Physics;

public class LayerContactTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Enters minus exits, so it equals the number of volumes touching this node now, and a
        /// missed or doubled event shifts it.
        /// </summary>
        public int Inside;
        protected internal override void OnTriggerEnter(Collider other) => Inside++;
        protected internal override void OnTriggerExit(Collider other) => Inside--;
    }

    [Fact]
    public void Layers_switched_apart_do_not_touch_and_an_existing_contact_ends()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        Node Volume(string name, int layer, float x)
        {
            var n = scene.CreateNode(name);
            n.Layer = layer;
            n.Position = new Vector3(x, 0, 0);
            n.AddComponent<SphereCollider>();
            n.AddComponent<Counter>();
            return n;
        }
        var a = Volume("a", 9, 0f);
        var b = Volume("b", 9, 0.5f);
        // The spheres touch below a centre distance of 1: a-b is 0.5 and a-c is 0.7, but b-c is
        // 1.2, so a starts with two contacts and the others with one.
        var c = Volume("c", 10, -0.7f);
        host.Step(0.02f);
        Assert.Equal(2, a.GetComponent<Counter>()!.Inside);

        scene.Physics.SetLayerContacts(9, 9, false);
        Assert.False(scene.Physics.GetLayerContacts(9, 9));
        Assert.True(scene.Physics.GetLayerContacts(9, 10));
        host.Step(0.02f);
        Assert.Equal(1, a.GetComponent<Counter>()!.Inside);
        Assert.Equal(0, b.GetComponent<Counter>()!.Inside);
        Assert.Equal(1, c.GetComponent<Counter>()!.Inside);

        // Nothing has moved, so the second contact can only come from the switch.
        scene.Physics.SetLayerContacts(9, 9, true);
        host.Step(0.02f);
        Assert.Equal(2, a.GetComponent<Counter>()!.Inside);
    }
}
