using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Physics;

public class ContactEndingTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// A fish (body on the root, a volume on a child) sits inside a coin volume. The fish side
    /// and the coin side each have a recorder.
    /// </summary>
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly Scene Scene;
        public readonly List<string> Log = new();
        public readonly Node Fish, FishBody, Coin;
        public readonly SphereCollider FishVolume;

        public Fixture()
        {
            Scene = Host.CreateScene();
            Fish = Scene.CreateNode("Fish");
            Fish.AddComponent<Rigidbody>();
            FishBody = Scene.CreateNode("Body", Fish);
            FishVolume = FishBody.AddComponent<SphereCollider>();
            FishBody.AddComponent(new ContactRecorder { Log = Log });
            Coin = Scene.CreateNode("Coin");
            Coin.Position = new Vector3(0.5f, 0, 0);
            Coin.AddComponent<BoxCollider>();
            Coin.AddComponent(new ContactRecorder { Log = Log });
            Host.Step(Dt);
            Assert.Equal(new[] { "Body+Coin", "Coin+Body" }, Log);
            Log.Clear();
        }
    }

    public static TheoryData<string> Endings => new() { "disable volume", "deactivate node", "deactivate owner", "destroy owner" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_volume_going_away_mid_contact_ends_the_contact_once(string ending)
    {
        var f = new Fixture();
        Action act = ending switch
        {
            "disable volume" => () => f.FishVolume.Enabled = false,
            "deactivate node" => () => f.FishBody.SetActive(false),
            "deactivate owner" => () => f.Fish.SetActive(false),
            "destroy owner" => () => f.Scene.Destroy(f.Fish),
            _ => throw new ArgumentException(ending),
        };

        // Done by a component during a frame, like game code would.
        var trigger = f.Scene.CreateNode("Trigger").AddComponent(new OneShot(act));
        f.Host.Step(Dt);

        // The coin heard of it within that frame, before any later physics step.
        Assert.Contains("Coin-Body", f.Log);
        Assert.Equal(1, f.Log.Count(s => s == "Coin-Body"));
        Assert.DoesNotContain(f.Log, s => s.Contains('+'));
        Assert.Equal(0, f.Scene.Physics.ContactCount);

        f.Log.Clear();
        f.Host.StepFrames(10, Dt);
        Assert.Empty(f.Log);
        _ = trigger;
    }

    [Fact]
    public void A_volume_switched_back_on_begins_a_new_contact()
    {
        var f = new Fixture();
        f.FishVolume.Enabled = false;
        Assert.Equal(new[] { "Body-Coin", "Coin-Body" }, f.Log);
        f.Log.Clear();
        f.FishVolume.Enabled = true;
        f.Host.Step(Dt);
        // The fish volume registered again after the coin, so the coin side comes first now.
        Assert.Equal(new[] { "Coin+Body", "Body+Coin" }, f.Log);
    }

    [Fact]
    public void A_volume_switched_off_by_an_enter_callback_never_reports_its_other_pending_enters()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var log = new List<string>();
        // The probe touches both A and B in the same step; A's node switches the probe off on enter.
        var a = scene.CreateNode("A");
        a.AddComponent<SphereCollider>();
        var probeNode = scene.CreateNode("P");
        probeNode.Position = new Vector3(5, 0, 0);
        var probe = probeNode.AddComponent<SphereCollider>();
        probeNode.AddComponent(new ContactRecorder { Log = log });
        var b = scene.CreateNode("B");
        b.Position = new Vector3(0.6f, 0, 0);
        b.AddComponent<SphereCollider>();
        b.AddComponent(new ContactRecorder { Log = log });
        a.AddComponent(new SwitchOffOnEnter(probe, log));
        host.Step(Dt);
        log.Clear();

        probeNode.Position = new Vector3(0.3f, 0, 0);
        host.Step(Dt);
        host.StepFrames(3, Dt);

        // A and B touch from the start; the probe's enter with A switches it off: its exit with
        // A follows, and its contact with B never begins.
        Assert.Equal(new[] { "A+P", "P+A", "A-P", "P-A" }, log);
    }

    [Fact]
    public void Volumes_of_one_owner_never_report_each_other()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var log = new List<string>();
        // A fish: body on the root, head and tail volumes on children, all overlapping.
        var fish = scene.CreateNode("Fish");
        fish.AddComponent<Rigidbody>();
        foreach (var (name, x) in new[] { ("Head", 0.3f), ("Tail", -0.3f) })
        {
            var part = scene.CreateNode(name, fish);
            part.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent<SphereCollider>();
            part.AddComponent(new ContactRecorder { Log = log });
        }
        // A rock without a body: two volumes on one node.
        var rock = scene.CreateNode("Rock");
        rock.Position = new Vector3(0, 5, 0);
        rock.AddComponent<SphereCollider>();
        rock.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 1) });
        rock.AddComponent(new ContactRecorder { Log = log });
        host.StepFrames(3, Dt);
        Assert.Empty(log);

        // A stranger touching both fish volumes meets each of them.
        var stranger = scene.CreateNode("Stranger");
        stranger.AddComponent(new SphereCollider { Radius = 0.2f });
        stranger.AddComponent(new ContactRecorder { Log = log });
        host.Step(Dt);
        Assert.Equal(new[] { "Head+Stranger", "Stranger+Head", "Tail+Stranger", "Stranger+Tail" }, log);
    }

    // A crowded box fits a dense array of cells; clusters far apart make the grid hash its cells;
    // a school packed into one spot fills single cells with dozens of volumes.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(5000f, false)]
    [InlineData(0f, true)]
    public void The_grid_finds_the_same_contacts_in_the_same_order_as_testing_every_pair(float clusterSpacing, bool school)
    {
        var grid = Simulate(ContactBroadphase.Grid, clusterSpacing, school);
        var every = Simulate(ContactBroadphase.AllPairs, clusterSpacing, school);
        Assert.True(grid.Count > 200, $"only {grid.Count} events");
        Assert.Equal(every, grid);

        // And the events make sense on their own: each side of a pair alternates enter, exit.
        var inContact = new HashSet<string>();
        foreach (var e in grid)
        {
            int at = e.AsSpan().IndexOfAny("+-");
            string pair = e[..at] + "|" + e[(at + 1)..];
            if (e[at] == '+') Assert.True(inContact.Add(pair), $"second enter {e}");
            else Assert.True(inContact.Remove(pair), $"exit without enter {e}");
        }
    }

    // Volumes stacked exactly on each other, over two layers, crowd one cell with boxes that
    // all begin at the same x (and, shifted by whole cells, cover several cells alike).
    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    public void Stacked_volumes_on_two_layers_meet_each_other_once(float shift)
    {
        List<string> Run(ContactBroadphase broadphase)
        {
            var host = new HeadlessHost();
            var scene = host.CreateScene();
            scene.Physics.Broadphase = broadphase;
            scene.Physics.GridCellSize = 1f;
            var log = new List<string>();
            for (int i = 0; i < 24; i++)
            {
                var n = scene.CreateNode("S" + i);
                n.Position = new Vector3(shift, shift, shift);
                n.Layer = i % 2;
                n.AddComponent(new SphereCollider { Radius = 0.4f });
                n.AddComponent(new ContactRecorder { Log = log });
            }
            host.Step(Dt);
            return log;
        }
        var grid = Run(ContactBroadphase.Grid);
        Assert.Equal(24 * 23, grid.Count); // every ordered pair enters once
        Assert.Equal(Run(ContactBroadphase.AllPairs), grid);
    }

    // Enough pairs at once for the counting sort of the contact list, with small registration
    // numbers and with numbers past 9000 (a volume switched off and on that many times before).
    [Theory]
    [InlineData(0)]
    [InlineData(9000)]
    public void Many_new_contacts_arrive_in_order_of_registration(int reRegistrations)
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var churn = scene.CreateNode("Churn");
        churn.Position = new Vector3(100, 0, 0);
        var churned = churn.AddComponent(new SphereCollider { Radius = 0.1f });
        for (int i = 0; i < reRegistrations; i++) { churned.Enabled = false; churned.Enabled = true; }
        var log = new List<string>();
        const int count = 30; // 435 pairs
        for (int i = 0; i < count; i++)
        {
            var n = scene.CreateNode("S" + i);
            n.Position = new Vector3(i * 7 % count * 0.01f, 0, 0); // x order unlike creation order
            n.AddComponent(new SphereCollider { Radius = 0.5f });
            n.AddComponent(new ContactRecorder { Log = log });
        }
        host.Step(Dt);

        var expected = new List<string>();
        for (int a = 0; a < count; a++)
            for (int b = a + 1; b < count; b++) { expected.Add($"S{a}+S{b}"); expected.Add($"S{b}+S{a}"); }
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// Mixed volumes of many sizes on four layers (two pairs of layers never touch) bouncing in a
    /// box, with one volume as big as the box; with a spacing, the volumes are split over three
    /// such boxes that far apart; with a school, the first 60 start within half a unit.
    /// </summary>
    private static List<string> Simulate(ContactBroadphase broadphase, float clusterSpacing, bool school)
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        scene.Physics.Broadphase = broadphase;
        scene.Physics.SetLayerContacts(1, 1, false);
        scene.Physics.SetLayerContacts(2, 3, false);
        var log = new List<string>();
        var rnd = new Random(7);
        float R() => (float)rnd.NextDouble();
        var tank = scene.CreateNode("Tank");
        tank.AddComponent(new BoxCollider { Size = new Vector3(9, 9, 9) });
        tank.AddComponent(new ContactRecorder { Log = log });
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 150; i++)
        {
            var n = scene.CreateNode("V" + i);
            n.Position = school && i < 60
                ? new Vector3(R() - 0.5f, R() - 0.5f, R() - 0.5f)
                : new Vector3(R() * 10 - 5, R() * 10 - 5, R() * 10 - 5) + new Vector3(i % 3, -(i % 3), i % 3 * 0.5f) * clusterSpacing;
            n.Layer = i % 4;
            n.EulerAngles = new Vector3(R() * 360, R() * 360, R() * 360);
            float size = i % 10 == 0 ? 2f : 0.2f + R() * 0.6f;
            switch (i % 3)
            {
                case 0: n.AddComponent(new SphereCollider { Radius = size * 0.5f }); break;
                case 1: n.AddComponent(new BoxCollider { Size = new Vector3(size, size * 0.5f, size * 1.5f) }); break;
                default: n.AddComponent(new CapsuleCollider { Radius = size * 0.3f, Height = size * 1.5f, Direction = i % 3 }); break;
            }
            n.AddComponent(new ContactRecorder { Log = log });
            bodies.Add(n.AddComponent(new Rigidbody { Velocity = new Vector3(R() - 0.5f, R() - 0.5f, R() - 0.5f) * 4f }));
        }
        for (int step = 0; step < 100; step++)
        {
            host.Step(Dt);
            for (int k = 0; k < bodies.Count; k++)
            {
                var b = bodies[k];
                var home = new Vector3(k % 3, -(k % 3), k % 3 * 0.5f) * clusterSpacing;
                var p = b.Position - home; var v = b.Velocity;
                if (MathF.Abs(p.X) > 5) v.X = -MathF.Sign(p.X) * MathF.Abs(v.X);
                if (MathF.Abs(p.Y) > 5) v.Y = -MathF.Sign(p.Y) * MathF.Abs(v.Y);
                if (MathF.Abs(p.Z) > 5) v.Z = -MathF.Sign(p.Z) * MathF.Abs(v.Z);
                b.Velocity = v;
            }
        }
        return log;
    }

    private sealed class OneShot(Action action) : Component
    {
        private bool _done;
        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            action();
        }
    }

    private sealed class SwitchOffOnEnter(Collider target, List<string> log) : Component
    {
        protected internal override void OnTriggerEnter(Collider other)
        {
            log.Add($"{Node.Name}+{other.Node.Name}");
            if (ReferenceEquals(other, target)) target.Enabled = false;
        }
        protected internal override void OnTriggerExit(Collider other) => log.Add($"{Node.Name}-{other.Node.Name}");
    }
}
