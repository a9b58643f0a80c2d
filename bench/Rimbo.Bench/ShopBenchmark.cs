using System.Diagnostics;
using System.Globalization;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;

namespace Rimbo.Bench;

/// <summary>
/// The shop in a window at the 30 fps cap, on a virtual X server of the benchmark's own: the main
/// screen idle, then the shop opened, left open and idle, then one refresh, each with a cold
/// thumbnail cache (the rendered thumbnails deleted) and a warm one, every run in a fresh process.
/// Figures (medians over the runs): the longest frame interval (and the longest main-thread work
/// of one frame, from its first queued item to the end of drawing) of the idle main screen, of the
/// opening and of the refresh (each watched for 2.5 s), the time from opening and from the
/// refresh until all nine pictures show, and that time after the last button's fade-in starts
/// (1.6 s after the page is built), managed bytes per frame of the main screen idle and of the
/// open shop idle. Arguments: [runs=3].
/// </summary>
public static class ShopBenchmark
{
    public const string Name = "shop";
    private const string ChildFlag = "--child";

    public static void Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == ChildFlag) { Child(args[1]); return; }
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var tmp = Directory.CreateTempSubdirectory("rimbo-bench-shop-").FullName;
        var cache = Path.Combine(tmp, "cache");
        var results = new Dictionary<string, List<Dictionary<string, double>>> { ["cold"] = new(), ["warm"] = new() };
        using var x = VirtualX.Start(141);
        try
        {
            // One unmeasured run fills the asset cache (fish, tanks, sounds and the thumbnails).
            Once(x, tmp, cache);
            for (int r = 0; r < runs; r++)
            {
                DeleteThumbnails(cache);
                results["cold"].Add(Once(x, tmp, cache));
                results["warm"].Add(Once(x, tmp, cache));
            }
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }

        static double M(IEnumerable<double> v) { var a = v.OrderBy(d => d).ToArray(); return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
        foreach (var (who, list) in results)
        {
            double S(string key) => M(list.Select(d => d.GetValueOrDefault(key, -1)));
            Report.Line($"{Name}-{who}",
                ("main_idle_longest_ms", S("main_idle_longest_ms")),
                ("main_idle_longest_work_ms", S("main_idle_longest_work_ms")),
                ("open_longest_ms", S("open_longest_ms")),
                ("open_longest_work_ms", S("open_longest_work_ms")),
                ("open_pictures_ms", S("open_pictures_ms")),
                ("open_pictures_after_last_fade_ms", S("open_pictures_ms") - 1600),
                ("refresh_longest_ms", S("refresh_longest_ms")),
                ("refresh_longest_work_ms", S("refresh_longest_work_ms")),
                ("refresh_pictures_ms", S("refresh_pictures_ms")),
                ("refresh_pictures_after_last_fade_ms", S("refresh_pictures_ms") - 1600),
                ("main_idle_alloc_bytes_per_frame", S("main_idle_alloc_bytes_per_frame")),
                ("shop_idle_alloc_bytes_per_frame", S("shop_idle_alloc_bytes_per_frame")),
                ("shop_idle_longest_ms", S("shop_idle_longest_ms")),
                ("shop_idle_longest_work_ms", S("shop_idle_longest_work_ms")),
                ("runs", list.Count));
        }
    }

    private static void DeleteThumbnails(string cache)
    {
        foreach (var d in Directory.Exists(cache) ? Directory.GetDirectories(cache, "assets-*") : Array.Empty<string>())
        {
            var thumbs = Path.Combine(d, "thumbnail");
            if (Directory.Exists(thumbs)) Directory.Delete(thumbs, true);
        }
    }

    private static Dictionary<string, double> Once(VirtualX x, string tmp, string cache)
    {
        var data = Path.Combine(tmp, "data-" + Guid.NewGuid().ToString("N"));
        var psi = BenchChild.Dotnet(typeof(ShopBenchmark).Assembly.Location, Name, ChildFlag, data);
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment["RIMBO_CACHE_DIR"] = cache;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000)) p.Kill(entireProcessTree: true);
        var figures = new Dictionary<string, double>();
        foreach (var line in output.Split('\n'))
        {
            var kv = line.Trim().Split('=', 2);
            if (kv.Length == 2 && double.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures[kv[0]] = v;
        }
        if (figures.Count == 0) Console.Error.WriteLine("shop benchmark run failed: " + err.Result);
        return figures;
    }

    // ------------------------------------------------------------ the measured process

    private static void Child(string data)
    {
        Directory.CreateDirectory(data);
        Log.WriteToStandardError = false;
        AppPaths.Override(data, Environment.GetEnvironmentVariable("RIMBO_CACHE_DIR"));
        Settings.Set("NtpServers", "127.0.0.1:9");
        Settings.Set("DaytimeServer", "127.0.0.1:9");
        GameStatics.ResetAll();
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        foreach (var id in new[] { "f1_047", "f2_063" }) DataManager.AddPlayerFish(id, DateTime.Now.Date, 1.2f, 0);
        DataManager.cleanup_date = DateTime.Now;
        DataManager.satiety_rate = 100;
        DataManager.UserGold = 50000;
        DataManager.whatsNewVersion = "1.0.0";
        DataManager.fishListStartIndex = 0;
        GameStatics.ResetAll();
        Rimbo.Assets.AssetResourceProvider.Register();

        using var host = new RaylibHost(new WindowOptions { Width = 540, Height = 960, TargetFps = 30, Audio = false, ScriptedInput = true });
        var scene = new Rimbo.Engine.SceneGraph.Scene(host.Time, 7);
        host.Attach(scene);
        var script = new Script(scene);
        scene.BeforeUpdate += script.Step;
        scene.FrameRendered += script.Rendered;
        Rimbo.Game.SceneSetup.GameSceneBuilder.Build(scene, mainScreen: true);
        TimeServer.RequestTimeoutMs = 100;
        TimeServer.DaytimeTimeoutMs = 50;
        host.Run(30 * 60);
        foreach (var (k, v) in script.Figures) Console.WriteLine(k + "=" + v.ToString("0.###", CultureInfo.InvariantCulture));
    }

    /// <summary>Runs each frame before the interface: moves through the phases and takes the figures.</summary>
    private sealed class Script
    {
        private readonly Rimbo.Engine.SceneGraph.Scene scene;
        public readonly Dictionary<string, double> Figures = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly Action _markStart;
        private double _frameStart = -1, _longestWork;

        public Script(Rimbo.Engine.SceneGraph.Scene scene)
        {
            this.scene = scene;
            _markStart = () => _frameStart = _clock.Elapsed.TotalMilliseconds;
        }

        /// <summary>
        /// The end of a frame's work on the main thread (after the picture is drawn). The frame's
        /// start is marked by the first item of the next frame's main-thread queue.
        /// </summary>
        public void Rendered()
        {
            if (_frameStart >= 0)
            {
                double work = _clock.Elapsed.TotalMilliseconds - _frameStart;
                if (work > _longestWork) _longestWork = work;
            }
            scene.MainThread.Post(_markStart);
        }
        private double _last = -1;
        private int _phase, _frames;
        private double _phaseStart, _longest;
        private long _allocStart;
        private double _picturesAt = -1;
        private Shop? _shop;

        private const int SettleFrames = 150, IdleFrames = 120, WatchFrames = 75;

        public void Step()
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            double interval = _last < 0 ? 0 : now - _last;
            _last = now;
            _frames++;
            if (interval > _longest) _longest = interval;
            switch (_phase)
            {
                case 0: // start-up settles, then the main screen idles
                    if (!UIManager.IsInited() || _frames < SettleFrames) return;
                    Next(now);
                    break;
                case 1:
                    if (_frames < IdleFrames) return;
                    Figures["main_idle_longest_ms"] = _longest;
                    Figures["main_idle_longest_work_ms"] = _longestWork;
                    Figures["main_idle_alloc_bytes_per_frame"] = (double)(GC.GetAllocatedBytesForCurrentThread() - _allocStart) / _frames;
                    UIManager.instance!.OnClickShop(true);
                    _shop = UIManager.instance.shopPanel!.GetComponent<Shop>();
                    Next(now);
                    break;
                case 2: // opening
                    WatchPictures(now);
                    if (_frames < WatchFrames) return;
                    Figures["open_longest_ms"] = _longest;
                    Figures["open_longest_work_ms"] = _longestWork;
                    Figures["open_pictures_ms"] = _picturesAt < 0 ? -1 : _picturesAt - _phaseStart;
                    Next(now);
                    break;
                case 3: // the open shop idles
                    if (_frames < IdleFrames) return;
                    Figures["shop_idle_alloc_bytes_per_frame"] = (double)(GC.GetAllocatedBytesForCurrentThread() - _allocStart) / _frames;
                    Figures["shop_idle_longest_ms"] = _longest;
                    Figures["shop_idle_longest_work_ms"] = _longestWork;
                    _shop!.OnClickReload();
                    Next(now);
                    break;
                case 4: // refresh
                    WatchPictures(now);
                    if (_frames < WatchFrames) return;
                    Figures["refresh_longest_ms"] = _longest;
                    Figures["refresh_longest_work_ms"] = _longestWork;
                    Figures["refresh_pictures_ms"] = _picturesAt < 0 ? -1 : _picturesAt - _phaseStart;
                    Next(now);
                    scene.Quit();
                    break;
            }
        }

        private void WatchPictures(double now)
        {
            if (_picturesAt >= 0 || _shop is null || _shop.fishButtonList.Count < 9) return;
            foreach (var b in _shop.fishButtonList)
                if (b.Thumbnail is not { Version: > 0 }) return;
            _picturesAt = now;
        }

        private void Next(double now)
        {
            _phase++;
            _frames = 0;
            _longest = 0;
            _longestWork = 0;
            _phaseStart = now;
            _picturesAt = -1;
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
