/*
 * Holds one public method per benchmark, each handing its figures to Report.Line at the end;
 * StartChild instead is the body of a separate process that Start launches through RunChild, and
 * it prints one line for its parent to parse. The benchmarks that work in this process call
 * TempCache first and undo it in a finally block, so no run sees another's cache. Start gives its
 * children their folder through environment variables instead. Those that draw check HasDisplay
 * first and share the scene made by BuildTank.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rimbo.Assets;
using Rimbo.Assets.Fish;
using Rimbo.Assets.Tank;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Bench;

/// <summary>
/// Figures of the generated assets. Window benchmarks need a display (run them under xvfb-run).
/// assets-material: painting one fish type's maps, cold, and reading them back from the cache.
/// assets-start: process start to the first drawn frame of a tank with three fish, with an empty
///   cache (cold) and with the cache the cold run left (warm); medians of [runs=3].
/// assets-thumbnail: one shop thumbnail rendered and read back, and a page of nine.
/// assets-memory: resident memory with 10 tanks of 3 fish after 60 frames.
/// assets-cloth: CPU time per frame of the fin cloth and waves of 30 fish.
/// </summary>
public static class AssetBenchmarks
{
    /// <summary>
    /// Sorts the caller's list in place. With an even count it takes the upper of the two middle
    /// values, index 2 of 4, and an empty list gives 0.
    /// </summary>
    private static double Median(List<double> v) { v.Sort(); return v.Count == 0 ? 0 : v[v.Count / 2]; }

    /// <summary>
    /// Points both of the app's folders at a new temporary one and silences the log on standard
    /// error. The caller has to reset the override and delete the returned folder.
    /// </summary>
    private static string TempCache()
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-assets-bench-").FullName;
        AppPaths.Override(dir, dir);
        Log.WriteToStandardError = false;
        return dir;
    }

    public static void Material(string[] args)
    {
        var dir = TempCache();
        try
        {
            var ids = new[] { "f1_011", "f1_025", "f2_034", "f2_046", "f3_057", "f3_068", "f4_073", "f4_089", "f1_092" };
            // This id is not among the nine measured ones, so the warm-up leaves their cache
            // entries unwritten.
            FishPattern.TryParse("f1_099", out var warmup);
            FishMaterialLibrary.PaintAlbedo(warmup); // the first call also pays for loading the encoder
            var cold = new List<double>(); var warm = new List<double>();
            foreach (var id in ids)
            {
                FishPattern.TryParse(id, out var p);
                var sw = Stopwatch.StartNew();
                FishMaterialLibrary.PaintAlbedo(p);       // paints and writes the cache
                cold.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                FishMaterialLibrary.PaintAlbedo(p);       // reads the cache
                warm.Add(sw.Elapsed.TotalMilliseconds);
            }
            // Timed once only, so unlike the paint figures this is a single sample, not a median.
            var swn = Stopwatch.StartNew();
            FishNormalPainter.Paint(2.5f);
            double normal = swn.Elapsed.TotalMilliseconds;
            Report.Line("assets-material", ("paint_median_ms", Median(cold)), ("paint_max_ms", cold.Max()),
                ("cache_read_median_ms", Median(warm)), ("normal_map_ms", normal), ("size_px", FishUvLayout.Size));
        }
        finally { AppPaths.Override(null, null); Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Only checks that DISPLAY is set, without trying to connect. On false the callers return
    /// without reporting any figures.
    /// </summary>
    private static bool HasDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.Error.WriteLine("this benchmark draws: run it under xvfb-run");
        return false;
    }

    /// <summary>A tank with three fish, its camera where the game puts it.</summary>
    private static Scene BuildTank(RaylibCaptureSession s, int fish = 3, int tanks = 1)
    {
        // Providers left from earlier use are dropped first, so that lookups go to what Register
        // adds.
        Resources.ClearProviders();
        AssetResourceProvider.Register();
        var scene = s.CreateScene();
        var camNode = scene.CreateNode("Main Camera");
        camNode.Position = new Vector3(0, 0, -58);
        var cam = camNode.AddComponent<Camera>();
        cam.IsMain = true; cam.FieldOfView = 30; cam.FarClip = 200;
        TankFactory.CreateLighting().SetParent(scene.Root);
        var ids = FishMaterialLibrary.Names;
        for (int t = 0; t < tanks; t++)
        {
            var tank = TankFactory.CreateTemplate(t % 30);
            tank.SetParent(scene.Root);
            tank.LocalPosition = new Vector3(50 * t, 0, 0);
            // The decoration number cycles through 1 to 4 with the tank index.
            DecorationFactory.CreateTemplate(1 + t % 4)!.SetParent(tank.Find("floor")!);
            for (int f = 0; f < fish; f++)
            {
                var n = FishFactory.CreateTemplate(1);
                // The steps of 37 and 11 spread the choice over the list: tank 0 asks for entries
                // 0, 11 and 22, tank 1 for 37, 48 and 59, wrapped to the list's length.
                FishFactory.ApplyMaterial(n, FishMaterialLibrary.Get(ids[(t * 37 + f * 11) % ids.Count])!);
                n.SetParent(tank);
                // Lines the fish up diagonally, at (-6, 4, 0), (0, 0, 2) and (6, -4, 4), facing
                // 60, 180 and 300 degrees.
                n.LocalPosition = new Vector3(-6 + 6 * f, 4 - 4 * f, 2 * f);
                n.LocalRotation = MathUtil.FromEuler(0, 60 + 120 * f, 0);
            }
            // Only the first tank stays active. The others are fully built before they are
            // switched off, so their assets still count in the memory benchmark.
            if (t > 0) tank.SetActive(false);
        }
        return scene;
    }

    public static void Start(string[] args)
    {
        if (!HasDisplay()) return;
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var cold = new List<double>(); var warm = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            // A new folder for each run makes its first child start cold.
            var dir = Directory.CreateTempSubdirectory("rimbo-assets-start-").FullName;
            try
            {
                // The order matters: the second child is warm only because the first one filled
                // the same folder.
                cold.Add(RunChild(dir));
                warm.Add(RunChild(dir));
            }
            finally { Directory.Delete(dir, true); }
        }
        Report.Line("assets-start", ("cold_first_frame_ms", Median(cold)), ("warm_first_frame_ms", Median(warm)),
            ("cold_max_ms", cold.Max()), ("warm_max_ms", warm.Max()), ("runs", runs));
    }

    /// <summary>
    /// Runs this same assembly as a new process, so that runtime start-up and loading are part of
    /// the time, and returns the milliseconds it printed.
    /// </summary>
    private static double RunChild(string cacheDir)
    {
        var psi = BenchChild.Dotnet(typeof(AssetBenchmarks).Assembly.Location, "assets-start-child");
        psi.Environment["RIMBO_CACHE_DIR"] = cacheDir;
        psi.Environment["RIMBO_DATA_DIR"] = cacheDir;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("first_frame_ms=", StringComparison.Ordinal));
        // A child that printed no figure gives NaN, not 0, so a failed start is not taken for an
        // instant one. Both sides use the invariant culture, so the decimal point parses under any
        // locale.
        return line is null ? double.NaN : double.Parse(line["first_frame_ms=".Length..], CultureInfo.InvariantCulture);
    }

    public static void StartChild(string[] args)
    {
        Log.WriteToStandardError = false;
        // The operating system's start time of the process, not the time this method was entered,
        // so what ran before it is included.
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        using var host = new RaylibHost(new WindowOptions { Capture = true, Audio = false });
        using var s = new RaylibCaptureSession(host, Path.Combine(AppPaths.CacheDir, "bench-capture"));
        s.Resize(540, 960);
        BuildTank(s);
        s.RunFrames(1);
        double ms = (DateTime.UtcNow - started).TotalMilliseconds;
        Console.WriteLine("first_frame_ms=" + ms.ToString("0.#", CultureInfo.InvariantCulture));
    }

    public static void Thumbnail(string[] args)
    {
        if (!HasDisplay()) return;
        var dir = TempCache();
        try
        {
            using var host = new RaylibHost(new WindowOptions { Capture = true, Audio = false });
            using var s = new RaylibCaptureSession(host, Path.Combine(dir, "capture"));
            s.Resize(540, 960);
            var scene = BuildTank(s);
            // Installed before the first request, because the loops below wait on this studio's
            // Pending count.
            var studio = ThumbnailStudio.Install(scene);
            // Two frames outside the timing, so that the tank's first drawing is not charged to
            // the thumbnail.
            s.RunFrames(2);
            var sw = Stopwatch.StartNew();
            var one = ThumbnailLibrary.GetTexture("f2_046")!;
            int frames = 0;
            // Requests are worked off while frames run, so frames are driven until none is
            // pending. The limit ends the wait if that never happens; one_frames is then 100.
            while (studio.Pending > 0 && frames < 100) { s.RunFrames(1); frames++; }
            double single = sw.Elapsed.TotalMilliseconds;
            int singleFrames = frames;
            sw.Restart(); frames = 0;
            // None of these nine is the id timed above, so the page does not profit from that
            // thumbnail.
            foreach (var id in new[] { "f1_012", "f1_034", "f2_056", "f2_078", "f3_013", "f3_035", "f4_057", "f4_079", "f1_091" })
                ThumbnailLibrary.GetTexture(id);
            while (studio.Pending > 0 && frames < 400) { s.RunFrames(1); frames++; }
            double page = sw.Elapsed.TotalMilliseconds;
            Report.Line("assets-thumbnail", ("one_ms", single), ("one_frames", singleFrames), ("page_of_nine_ms", page), ("page_frames", frames),
                ("size_px", one.Width));
        }
        finally { AppPaths.Override(null, null); Directory.Delete(dir, true); }
    }

    public static void Memory(string[] args)
    {
        if (!HasDisplay()) return;
        var dir = TempCache();
        try
        {
            using var host = new RaylibHost(new WindowOptions { Capture = true, Audio = false });
            using var s = new RaylibCaptureSession(host, Path.Combine(dir, "capture"));
            s.Resize(540, 960);
            BuildTank(s, fish: 3, tanks: 10);
            s.RunFrames(60);
            // The first collection finds objects with finalizers, the wait lets those run, and the
            // second frees what they held, so managed_mb shows live data and not garbage.
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            var p = Process.GetCurrentProcess();
            // Process caches its figures; Refresh discards them, so the values below are current.
            p.Refresh();
            Report.Line("assets-memory", ("rss_mb", p.WorkingSet64 / 1048576.0), ("peak_rss_mb", p.PeakWorkingSet64 / 1048576.0),
                ("managed_mb", GC.GetTotalMemory(false) / 1048576.0), ("tanks", 10), ("fish", 30));
        }
        finally { AppPaths.Override(null, null); Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Steps the simulation directly without opening a window, so it needs no display.
    /// </summary>
    public static void Cloth(string[] args)
    {
        var dir = TempCache();
        try
        {
            var cloths = new List<FinCloth>(); var waves = new List<FinWave>();
            for (int i = 0; i < 30; i++)
            {
                var fish = new Template(FishFactory.CreateTemplate(1 + i % 4)).Prototype.CloneTree();
                // Three fish to a row, ten rows: fish 7 stands at x = 7 % 3 * 6 = 6 and y = 7 / 3
                // * 3 = 6.
                fish.Position = new Vector3(i % 3 * 6, i / 3 * 3, 0);
                cloths.Add(fish.Find(FishFactory.FinsNode)!.GetComponent<FinCloth>()!);
                waves.AddRange(fish.GetComponentsInChildren<FinWave>());
            }
            // Each fish collides with the other two of its tank of three.
            for (int i = 0; i < 30; i++)
                for (int j = i / 3 * 3; j < i / 3 * 3 + 3; j++)
                    if (j != i)
                    {
                        // Fish 7 belongs to the group 6 to 8, so it gets the two capsules of fish
                        // 6 and the two of fish 8. The colliders hang under the fish, hence the
                        // step up from the fins node to its parent.
                        var other = cloths[j].Node.Parent!;
                        cloths[i].CapsuleColliders.Add(other.Find("Armature/MAIN_BONE/collider1")!.GetComponent<ClothCapsuleCollider>()!);
                        cloths[i].CapsuleColliders.Add(other.Find("Armature/MAIN_BONE/collider2")!.GetComponent<ClothCapsuleCollider>()!);
                    }
            // A fixed step of 1/30 s, whatever the real time taken, so each run simulates the same
            // motion.
            void Frame() { foreach (var w in waves) w.Step(1f / 30f); foreach (var c in cloths) c.Step(1f / 30f); }
            // Two simulated seconds before the timing let the cloth settle and the code get
            // compiled.
            for (int i = 0; i < 60; i++) Frame();
            const int frames = 300;
            // Counts this thread's allocations only, so background threads do not blur the figure;
            // the difference is divided by the 300 frames below.
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Frame();
            double us = sw.Elapsed.TotalMilliseconds * 1000 / frames;
            Report.Line("assets-cloth", ("us_per_frame_30_fish", us), ("alloc_bytes_per_frame", (GC.GetAllocatedBytesForCurrentThread() - alloc) / (double)frames));
        }
        finally { AppPaths.Override(null, null); Directory.Delete(dir, true); }
    }
}
