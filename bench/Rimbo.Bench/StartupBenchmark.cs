using System.Diagnostics;
using System.Globalization;

namespace Rimbo.Bench;

/// <summary>
/// Start-up of the game's window at 540 x 960 with three fish (tutorial done), beside the bare
/// raylib program, interleaved on a virtual X server of the benchmark's own, in three states:
/// warm (asset cache and GL shader cache filled), cold assets (empty asset cache, warm shader
/// cache) and cold (both empty). Figures (medians): time from the process start to the first
/// frame and to the first frame that shows the restored fish, and each phase the game's start-up
/// trace records ("NAME_took_ms": how long it took, "NAME_end_ms": when it ended), then the
/// ratios and the targets. Arguments: [runs=5] [FOLDER]: with a folder of a published build
/// (dotnet publish src/Rimbo.App -o FOLDER), that build's warm and cold starts join the same
/// interleaved run as "published-warm" and "published-cold".
/// </summary>
public static class StartupBenchmark
{
    public const string Name = "startup";

    // Enough frames for the fish to come in a cold start on a loaded machine.
    private const int Frames = 150;

    private static readonly string[] BuildCases = { "bare", "warm", "cold-assets", "cold" };

    public static void Run(string[] args)
    {
        // The save preparation's own log lines stay out of the figures.
        Rimbo.Engine.Platform.Log.WriteToStandardError = false;
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var dir = AppContext.BaseDirectory;
        var app = Path.Combine(dir, "Rimbo.App.dll");
        string? published = args.Length > 1 ? Path.GetFullPath(Path.Combine(args[1], "Rimbo.App.dll")) : null;
        if (published is not null && !File.Exists(published)) throw new ArgumentException($"no published build in {args[1]}");
        var cases = published is null ? BuildCases : BuildCases.Concat(new[] { "published-warm", "published-cold" }).ToArray();
        var bare = Path.Combine(dir, "BareRaylib.dll");
        var tmp = Directory.CreateTempSubdirectory("rimbo-bench-startup-").FullName;
        var warmAssets = Path.Combine(tmp, "warm-cache");
        var warmShaders = Path.Combine(tmp, "warm-shaders");
        var results = cases.ToDictionary(c => c, _ => new List<Dictionary<string, double>>());
        using var x = VirtualX.Start(141);
        try
        {
            // Unmeasured runs fill the warm caches (the bare program's shaders share the warm shader
            // cache), until the sounds made in the background are all there too: a warm start makes nothing.
            for (int fill = 0; fill < 8 && (fill == 0 || !SoundsCached(warmAssets)); fill++)
                Once(x, app, MainScreenSaves.Prepare(tmp, clock: false), warmAssets, warmShaders, tmp);
            Once(x, bare, null, warmAssets, warmShaders, tmp);
            if (published is not null) Once(x, published, MainScreenSaves.Prepare(tmp, clock: false), warmAssets, warmShaders, tmp);
            for (int r = 0; r < runs; r++)
                foreach (var c in cases)
                {
                    string assets = warmAssets, shaders = warmShaders;
                    if (c is "cold-assets" or "cold" or "published-cold") assets = Path.Combine(tmp, "cold-cache-" + Guid.NewGuid().ToString("N"));
                    if (c is "cold" or "published-cold") shaders = Path.Combine(tmp, "cold-shaders-" + Guid.NewGuid().ToString("N"));
                    var program = c == "bare" ? bare : c.StartsWith("published", StringComparison.Ordinal) ? published! : app;
                    results[c].Add(Once(x, program, c == "bare" ? null : MainScreenSaves.Prepare(tmp, clock: false), assets, shaders, tmp));
                }
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }

        double S(string who, string key)
        {
            var v = results[who].Where(d => d.ContainsKey(key)).Select(d => d[key]).OrderBy(d => d).ToArray();
            return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }
        foreach (var who in cases)
        {
            // The headline figures first, then every phase in the order it ended.
            var keys = results[who].SelectMany(d => d.Keys).Distinct()
                .Where(k => k is not ("first_frame_ms" or "fish_restored_shown_ms"))
                .OrderBy(k => S(who, k.EndsWith("_took_ms", StringComparison.Ordinal) ? k[..^"_took_ms".Length] + "_end_ms" : k))
                .ThenBy(k => k, StringComparer.Ordinal);
            var pairs = new List<(string, object)> { ("first_frame_ms", S(who, "first_frame_ms")) };
            if (who != "bare") pairs.Add(("fish_shown_ms", S(who, "fish_restored_shown_ms")));
            pairs.AddRange(keys.Select(k => (k, (object)S(who, k))));
            pairs.Add(("runs", results[who].Count));
            Report.Line($"{Name}-{who}", pairs.ToArray());
        }
        double bareFirst = S("bare", "first_frame_ms");
        // One line for the build the benchmark runs, and one for the published build when given.
        foreach (var (line, warm, cold) in published is null
            ? new[] { ("ratio", "warm", "cold") }
            : new[] { ("ratio", "warm", "cold"), ("ratio-published", "published-warm", "published-cold") })
            Report.Line($"{Name}-{line}",
                ("warm_first_frame", S(warm, "first_frame_ms") / bareFirst),
                ("cold_first_frame", S(cold, "first_frame_ms") / bareFirst),
                ("target_first_frame", 1.2),
                ("warm_fish_s", S(warm, "fish_restored_shown_ms") / 1000), ("target_warm_fish_s", 0.5),
                ("cold_fish_s", S(cold, "fish_restored_shown_ms") / 1000), ("target_cold_fish_s", 1.5));
    }

    private static bool SoundsCached(string cache)
    {
        Rimbo.Engine.Platform.AppPaths.Override(null, cache);
        try { return Rimbo.Assets.Sound.SoundLibrary.Names.All(n => Rimbo.Assets.AssetCache.HasSamples("sound", n)); }
        finally { Rimbo.Engine.Platform.AppPaths.Override(null); }
    }

    private static Dictionary<string, double> Once(VirtualX x, string program, string? data, string assetCache, string shaderCache, string tmp)
    {
        var stats = Path.Combine(tmp, Guid.NewGuid().ToString("N") + ".txt");
        var psi = BenchChild.Game(program, x, data ?? Path.Combine(tmp, "bare-data"), assetCache, "--fps", "30", "--frames", Frames.ToString(CultureInfo.InvariantCulture));
        // The bare program writes its first frame in its frame statistics; the game its whole trace.
        if (data is null) { psi.ArgumentList.Add("--frame-stats"); psi.ArgumentList.Add(stats); }
        else psi.Environment["RIMBO_STARTUP_TRACE"] = stats;
        psi.Environment["MESA_SHADER_CACHE_DIR"] = shaderCache;
        using var p = BenchChild.StartDrained(psi);
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        var dict = BenchChild.Figures(stats);
        // The bare program's statistics hold more than its first frame.
        if (data is null) dict = dict.Where(kv => kv.Key == "first_frame_ms").ToDictionary(kv => kv.Key, kv => kv.Value);
        return dict;
    }
}
