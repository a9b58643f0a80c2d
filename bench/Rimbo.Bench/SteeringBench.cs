using System.Diagnostics;
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Platform;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.SceneSetup;

namespace Rimbo.Bench;

/// <summary>
/// One physics step of one tank (every fish steers, then the contacts of all their volumes are
/// found) with 3, 30, 300 and 1000 fish. The game keeps 3 fish per tank; bigger tanks here keep
/// the same crowding (swimming space grows with the fish count) to show how the cost grows.
/// Each measured frame holds exactly one physics step; the mouth and gill animations are left
/// out, so the figure is steering plus contacts plus the fish's named timers.
/// </summary>
public static class SteeringBench
{
    public const string Name = "steering";

    public static void Run(string[] args)
    {
        int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 3, 30, 300, 1000 };
        var perFish = new Dictionary<int, double>();
        Log.WriteToStandardError = false;
        var dir = Directory.CreateTempSubdirectory("rimbo-bench-").FullName;
        AppPaths.Override(dir, Path.Combine(dir, "cache"));
        try
        {
            foreach (int n in counts)
            {
                // Flocks clump differently from run to run (a chaotic system): three seeds, the median.
                var runs = Seeds.Select(seed => Measure(n, seed)).OrderBy(r => r.MeanMs).ToArray();
                var mid = runs[runs.Length / 2];
                perFish[n] = mid.MeanMs * 1000.0 / n;
                Report.Line(Name, ("fish", n), ("step_ms", mid.MeanMs), ("p50_ms", mid.P50Ms),
                    ("per_fish_us", perFish[n]), ("contacts", mid.Contacts),
                    ("step_ms_min", runs[0].MeanMs), ("step_ms_max", runs[^1].MeanMs));
            }
            if (perFish.TryGetValue(30, out var at30) && perFish.TryGetValue(1000, out var at1000))
                Report.Line(Name, ("per_fish_ratio_1000_vs_30", at1000 / at30));
        }
        finally
        {
            AppPaths.Override(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static readonly int[] Seeds = { 11, 12, 13 };

    private static (double MeanMs, double P50Ms, int Contacts) Measure(int n, int seed)
    {
        GameStatics.ResetAll();
        DataManager.satiety_rate = 50;
        using var host = new HeadlessHost();
        var scene = host.CreateScene(seed);

        var fishTemplate = FishWiring.BareTemplate();
        foreach (var c in fishTemplate.Prototype.GetComponentsInChildren<Mouth>(true)) c.Enabled = false;
        foreach (var c in fishTemplate.Prototype.GetComponentsInChildren<Gill>(true)) c.Enabled = false;
        var tankTemplate = TankWiring.BareTemplate(fishTemplate);
        // Same crowding as three fish in a portrait tank: space grows with the count.
        float k = MathF.Cbrt(n / 3f);
        var level = tankTemplate.Prototype.Find("LevelBound")!;
        var boundaryNode = level.Find("Boundary")!;
        boundaryNode.LocalScale = new Vector3(k);
        // Fish never swim nearer the camera than z = -10, so the space grows backwards from there.
        boundaryNode.LocalPosition = new Vector3(0f, 0f, 15f * (k - 1f));
        level.GetComponent<Rimbo.Engine.Physics.BoxCollider>()!.Size = TankWiring.LevelBoundSize * k;

        var rig = AquariumScene.Build(scene, tankTemplate, AttractorWiring.BareFood());
        // A grown space reaches far past what the camera shows: the clamp to the picture would
        // squeeze the big flocks into it and measure a crowding the game never has.
        if (n > 3) rig.Tanks.viewCamera = null;
        for (int i = 0; i < n; i++) rig.Tanks.CreateFish(new FishData { tank_id = 0 });
        var tank = rig.Tanks.Tanks[0];
        // Spread them over the grown space (the tank places fish within 40% of it, 10 units deep).
        var rnd = new RandomSource(seed + 100);
        var b = tank.GetTankBoundSize();
        foreach (var f in tank.fishList)
            f.Position = new Vector3(rnd.Range(-0.4f, 0.4f) * b.X, rnd.Range(-0.4f, 0.4f) * b.Y, rnd.Range(-10f, 0.75f * b.Z));

        for (int i = 0; i < 250; i++) host.Step(0.02f);
        int steps = n >= 300 ? 400 : 1500;
        var times = new double[steps];
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            host.Step(0.02f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        int contacts = scene.Physics.ContactCount;
        Array.Sort(times);
        return (times.Average(), times[steps / 2], contacts);
    }
}
