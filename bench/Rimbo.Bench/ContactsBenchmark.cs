using System.Diagnostics;
using System.Numerics;
using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;

namespace Rimbo.Bench;

/// <summary>
/// The cost of one physics step as the number of moving volumes grows: N mixed volumes (balls,
/// turned boxes, capsules) with bodies bounce around a box whose size keeps the crowding the
/// same for every N. Two identical scenes step side by side, one with the grid broadphase and
/// one testing every pair (bounds first, then the exact test), so both see the same motion; the
/// figures are medians over the measured steps. Prints per N
/// "contacts n=.. broadphase_us=.. naive_us=.. ratio=.." (ratio = broadphase / naive), then the
/// growth of the broadphase cost from 100 to 2000 volumes next to linear and N log N growth.
/// </summary>
public static class ContactsBenchmark
{
    private static readonly int[] Counts = { 10, 100, 1000, 2000 };

    public static void Run(string[] args)
    {
        var perN = new Dictionary<int, double>();
        foreach (int n in Counts)
        {
            var grid = new Tank(n, ContactBroadphase.Grid);
            var naive = new Tank(n, ContactBroadphase.AllPairs);
            // Warm up for a while, so that the measured steps run fully optimised code as in a
            // long session of the app.
            int warm = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 1.5 || warm < 50) { grid.Step(); naive.Step(); warm++; }
            int steps = n <= 100 ? 5000 : n <= 1000 ? 300 : 150;

            // Median per step: the machine may be busy with other work, and a median is not
            // moved by the steps that happened to be preempted.
            var gridTicks = new long[steps];
            var naiveTicks = new long[steps];
            long allocated = 0;
            for (int i = 0; i < steps; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                gridTicks[i] = grid.Step();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                naiveTicks[i] = naive.Step();
            }
            double gridUs = MedianMicroseconds(gridTicks);
            double naiveUs = MedianMicroseconds(naiveTicks);
            if (grid.Contacts != naive.Contacts)
                throw new InvalidOperationException($"the broadphases disagree: {grid.Contacts} against {naive.Contacts} contacts");
            perN[n] = gridUs;

            Report.Line("contacts", ("n", n), ("broadphase_us", gridUs), ("naive_us", naiveUs), ("ratio", gridUs / naiveUs),
                ("pairs", grid.Contacts), ("enters_per_step", (double)grid.Enters / (warm + steps)),
                ("bytes_per_step", (double)allocated / steps), ("cell", grid.Grid.CellSize), ("dense", grid.Grid.Dense));
        }
        double grown = perN[2000] / perN[100];
        Report.Line("contacts", ("growth_from", 100), ("growth_to", 2000), ("broadphase_x", grown),
            ("linear_x", 20.0), ("nlogn_x", 2000 * Math.Log(2000) / (100 * Math.Log(100))));
    }

    private static double MedianMicroseconds(long[] ticks)
    {
        Array.Sort(ticks);
        return ticks[ticks.Length / 2] * 1e6 / Stopwatch.Frequency;
    }

    /// <summary>Counts the contacts its node hears of.</summary>
    private sealed class Counter : Component
    {
        public Tank Owner = null!;
        protected internal override void OnTriggerEnter(Collider other) => Owner.Enters++;
        protected internal override void OnTriggerExit(Collider other) => Owner.Exits++;
    }

    private sealed class Tank
    {
        private const float Spacing = 2f; // the box holds one volume per Spacing^3
        private readonly Scene _scene;
        private readonly Rigidbody[] _bodies;
        private readonly float _half;

        public int Enters, Exits;
        public int Contacts => _scene.Physics.ContactCount;
        public (float CellSize, bool Dense) Grid => _scene.Physics.LastGrid;

        public Tank(int n, ContactBroadphase broadphase)
        {
            _scene = new Scene(new ManualTimeSource(), seed: 5);
            _scene.Physics.Broadphase = broadphase;
            _half = MathF.Cbrt(n) * Spacing * 0.5f;
            var rnd = new Random(n);
            float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
            _bodies = new Rigidbody[n];
            for (int i = 0; i < n; i++)
            {
                var node = _scene.CreateNode("v" + i);
                node.Position = new Vector3(R(-_half, _half), R(-_half, _half), R(-_half, _half));
                node.EulerAngles = new Vector3(R(0, 360), R(0, 360), R(0, 360));
                float size = R(0.3f, 0.9f);
                switch (i % 3)
                {
                    case 0: node.AddComponent(new SphereCollider { Radius = size * 0.5f }); break;
                    case 1: node.AddComponent(new BoxCollider { Size = new Vector3(size, size * 0.6f, size * 1.4f) }); break;
                    default: node.AddComponent(new CapsuleCollider { Radius = size * 0.25f, Height = size * 1.6f, Direction = 2 }); break;
                }
                node.AddComponent(new Counter { Owner = this });
                _bodies[i] = node.AddComponent(new Rigidbody { Velocity = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) * 2f });
            }
        }

        /// <summary>Bounces the bodies off the walls (not timed), then times one physics step.</summary>
        public long Step()
        {
            foreach (var b in _bodies)
            {
                var p = b.Position; var v = b.Velocity;
                if (MathF.Abs(p.X) > _half) v.X = -MathF.Sign(p.X) * MathF.Abs(v.X);
                if (MathF.Abs(p.Y) > _half) v.Y = -MathF.Sign(p.Y) * MathF.Abs(v.Y);
                if (MathF.Abs(p.Z) > _half) v.Z = -MathF.Sign(p.Z) * MathF.Abs(v.Z);
                b.Velocity = v;
            }
            long t0 = Stopwatch.GetTimestamp();
            _scene.Physics.Step(0.02f);
            return Stopwatch.GetTimestamp() - t0;
        }
    }
}
