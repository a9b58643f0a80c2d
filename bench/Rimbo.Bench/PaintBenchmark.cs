using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;

namespace Rimbo.Bench;

/// <summary>
/// Painting in a window at the 30 fps cap, on a virtual X server of the benchmark's own, in a
/// process of its own: the paint screen opened from the shop with fin 2, then for each brush a
/// scripted stroke of 200 dabs across the model (a few dabs a frame, as a finger moves).
/// Figures per brush: dabs that showed in the frame they were made (a screenshot of that frame
/// compared with the one before, at the dab, for a sample of dabs), the main-thread cost of one
/// dab (ray cast and blend) and the frame work while painting (median and longest, from the first
/// queued item to the end of drawing, which includes uploading the changed paint), frame
/// intervals over 1.5 frames while painting (dropped frames), and managed bytes per frame while
/// painting. Then the canvas's Save and Load, and a thumbnail capture (asked to written file).
/// For the choice of a CPU canvas over a GPU render target: the read-back of a render target of
/// the canvas's size, which a GPU canvas would need for every Save and thumbnail.
/// </summary>
public static class PaintBenchmark
{
    public const string Name = "paint";
    private const string ChildFlag = "--child";

    public static void Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == ChildFlag) { Child(args[1]); return; }
        var tmp = Directory.CreateTempSubdirectory("rimbo-bench-paint-").FullName;
        using var x = VirtualX.Start(143);
        try
        {
            var psi = BenchChild.Dotnet(typeof(PaintBenchmark).Assembly.Location, Name, ChildFlag, Path.Combine(tmp, "data"));
            psi.Environment["DISPLAY"] = x.Display;
            psi.Environment["RIMBO_CACHE_DIR"] = Environment.GetEnvironmentVariable("RIMBO_CACHE_DIR") ?? Path.Combine(tmp, "cache");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(240_000)) p.Kill(entireProcessTree: true);
            bool any = false;
            foreach (var line in output.Split('\n'))
                if (line.StartsWith(Name, StringComparison.Ordinal)) { Console.WriteLine(line.TrimEnd()); any = true; }
            if (!any) Console.Error.WriteLine("paint benchmark run failed: " + err.Result);
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }
    }

    private static void Child(string data)
    {
        Directory.CreateDirectory(data);
        Log.WriteToStandardError = false;
        AppPaths.Override(data, Environment.GetEnvironmentVariable("RIMBO_CACHE_DIR"));
        Settings.Set("NtpServers", "127.0.0.1:9");
        Settings.Set("DaytimeServer", "127.0.0.1:9");
        GameStatics.ResetAll();
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.AddPlayerFish("f1_047", DateTime.Now.Date, 1.2f, 0);
        DataManager.cleanup_date = DateTime.Now;
        DataManager.satiety_rate = 100;
        DataManager.UserGold = 50000;
        DataManager.whatsNewVersion = typeof(UIManager).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        GameStatics.ResetAll();
        Rimbo.Assets.AssetResourceProvider.Register();

        using var host = new RaylibHost(new WindowOptions { Width = 540, Height = 960, TargetFps = 30, Audio = false, ScriptedInput = true });
        var scene = new Rimbo.Engine.SceneGraph.Scene(host.Time, 7);
        host.Attach(scene);
        var script = new Script(scene, data);
        scene.BeforeUpdate += script.Step;
        scene.FrameRendered += script.Rendered;
        Rimbo.Game.SceneSetup.GameSceneBuilder.Build(scene, mainScreen: true);
        TimeServer.RequestTimeoutMs = 100;
        TimeServer.DaytimeTimeoutMs = 50;
        host.Run(30 * 120);
        foreach (var line in script.Lines) Console.WriteLine(line);
    }

    private sealed class Script
    {
        private readonly Rimbo.Engine.SceneGraph.Scene _scene;
        private readonly string _data;
        public readonly List<string> Lines = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly Action _markStart;
        private double _frameStart = -1, _last = -1;
        private readonly List<double> _work = new(4096);
        private readonly List<double> _intervals = new(4096);
        private bool _measuring;
        private int _frames, _totalFrames;
        private readonly IEnumerator<bool> _plan;

        public const int Dabs = 200, DabsPerFrame = 4, Samples = 6;

        public Script(Rimbo.Engine.SceneGraph.Scene scene, string data)
        {
            _scene = scene;
            _data = data;
            _markStart = () => _frameStart = _clock.Elapsed.TotalMilliseconds;
            _plan = Plan().GetEnumerator();
        }

        private static PaintWindow W => PaintWindow.instance!;

        public void Rendered()
        {
            if (_frameStart >= 0 && _measuring) _work.Add(_clock.Elapsed.TotalMilliseconds - _frameStart);
            _scene.MainThread.Post(_markStart);
        }

        public void Step()
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            if (_measuring && _last >= 0) _intervals.Add(now - _last);
            _last = now;
            _frames++;
            _totalFrames++;
            if (!_plan.MoveNext()) _scene.Quit();
        }

        private IEnumerable<bool> Wait(int frames) { for (int i = 0; i < frames; i++) yield return true; }

        // ------------------------------------------------------------ measuring a stretch of frames

        private long _allocStart;

        private void Begin()
        {
            _work.Clear();
            _intervals.Clear();
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _measuring = true;
        }

        private (double Median, double Longest, int Dropped, int Frames, double AllocPerFrame) End()
        {
            _measuring = false;
            long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
            var w = _work.OrderBy(v => v).ToArray();
            int dropped = _intervals.Count(i => i > 1.5 * 1000.0 / 30.0);
            return (w.Length == 0 ? 0 : w[w.Length / 2], w.Length == 0 ? 0 : w[^1], dropped, _intervals.Count, (double)alloc / Math.Max(1, _intervals.Count));
        }

        // ------------------------------------------------------------ the plan

        private IEnumerable<bool> Plan()
        {
            while (!UIManager.IsInited() || _frames < 120) yield return true;
            UIManager.instance!.OnClickShop(true);
            UIManager.instance.OnClickPaint();
            foreach (var f in Wait(10)) yield return f;
            W.OnClickSelectFin(2);
            foreach (var f in Wait(60)) yield return f; // the swing-in ends, the model's textures are on the device

            Begin();
            foreach (var f in Wait(90)) yield return f;
            var idle = End();
            Lines.Add($"{Name}-idle frames={idle.Frames} frame_work_median_ms={F(idle.Median)} frame_work_longest_ms={F(idle.Longest)} dropped_frames={idle.Dropped} alloc_bytes_per_frame={F(idle.AllocPerFrame)}");

            var painter = W.mousePainter!;
            for (int brush = 0; brush < 3; brush++)
            {
                W.UpdateBrush(brush);
                painter.colorPicker!.SetHsv(brush / 3f, 0.9f, 0.9f);
                painter.ResetPaint();
                // First stroke: a sample of frames photographed before and in the frame of a dab.
                int shown = 0, sampled = 0;
                foreach (var f in StrokeOf(Dabs, sample: true, r => { sampled++; if (r) shown++; })) yield return f;
                // Second stroke, nothing else going on: the figures.
                painter.ResetPaint();
                int dabs0 = painter.DabsRequested;
                Begin();
                int frames = 0;
                foreach (var f in StrokeOf(Dabs, sample: false, null)) { frames++; yield return f; }
                var m = End();
                int dabs = painter.DabsRequested - dabs0;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < Dabs; i++) painter.Paint(PathPoint(i / (float)Dabs));
                double perDab = sw.Elapsed.TotalMilliseconds / Dabs;
                Lines.Add($"{Name}-brush{brush} dabs={dabs} frames={frames} same_frame_shown={shown} same_frame_sampled={sampled} dab_ms={F(perDab)} frame_work_median_ms={F(m.Median)} frame_work_longest_ms={F(m.Longest)} dropped_frames={m.Dropped} alloc_bytes_per_frame={F(m.AllocPerFrame)}");
            }

            // Save and Load of the canvas.
            var canvas = W.inkCanvas!;
            const int reps = 10;
            var save = Stopwatch.StartNew();
            for (int i = 0; i < reps; i++) canvas.Save("bench");
            double saveMs = save.Elapsed.TotalMilliseconds / reps;
            string path = PaintCanvasOperations.TexturePath("bench")!;
            var load = Stopwatch.StartNew();
            for (int i = 0; i < reps; i++) canvas.Load(path);
            double loadMs = load.Elapsed.TotalMilliseconds / reps;
            Lines.Add($"{Name}-canvas size={canvas.PaintTexture!.Width}x{canvas.PaintTexture.Height} save_ms={F(saveMs)} load_ms={F(loadMs)} file_bytes={new FileInfo(path).Length}");

            // What a GPU canvas would need for each Save and thumbnail: a read-back of a target of the canvas's size.
            var rt = new RenderTexture(canvas.PaintTexture.Width, canvas.PaintTexture.Height, "gpu canvas stand-in");
            var cam = new Rimbo.Engine.SceneGraph.Node("readback camera");
            _scene.Add(cam);
            cam.AddComponent(new Camera { TargetTexture = rt, CullingMask = 0, Depth = -20 });
            foreach (var f in Wait(3)) yield return f;
            int asked = _totalFrames;
            int readbackFrames = -1;
            Begin();
            Graphics.RequestReadback(rt, _ => readbackFrames = _totalFrames - asked + 1); // delivered before the next frame counts itself
            while (readbackFrames < 0 && _totalFrames - asked < 60) yield return true;
            var rb = End();
            _scene.Destroy(cam);
            Lines.Add($"{Name}-gpu-alternative readback_frames={readbackFrames} frame_work_longest_ms={F(rb.Longest)} idle_frame_work_longest_ms={F(idle.Longest)}");

            // A thumbnail capture of the painting, asked to file written.
            var mat = new Material(W.model!.Material!) { Name = "c2_999" };
            mat.SetTexture(Shaders.DetailAlbedoMap, canvas.GetCurrentPaintTexture());
            double t0 = _clock.Elapsed.TotalMilliseconds;
            int f0 = _totalFrames;
            double captureMs = -1;
            int captureFrames = -1;
            bool written = false;
            Begin();
            ThumbnailCreator.instance!.Capture2(mat, ok => { captureMs = _clock.Elapsed.TotalMilliseconds - t0; captureFrames = _totalFrames - f0; written = ok; });
            while (captureMs < 0 && _totalFrames - f0 < 150) yield return true;
            var cap = End();
            Lines.Add($"{Name}-thumbnail capture_ms={F(captureMs)} capture_frames={captureFrames} written={written} frame_work_longest_ms={F(cap.Longest)}");
        }

        // ------------------------------------------------------------ strokes

        /// <summary>A point of the stroke's path over the model: back and forth along the body in a wave.</summary>
        private static Vector2 PathPoint(float t)
        {
            float u = t % 2f;
            if (u > 1f) u = 2f - u;
            return Rimbo.Game.SceneSetup.PaintCaptures.OnModel(W, 1.3f - 2.6f * u, 0.35f * MathF.Sin(t * MathF.Tau * 3f));
        }

        /// <summary>
        /// Moves a held finger so that about <see cref="DabsPerFrame"/> dabs fall in each frame until
        /// <paramref name="dabs"/> dabs were laid. With <paramref name="sample"/>, now and then the
        /// finger lifts for a frame (photographed), lands on a fresh point ahead for one dab (the
        /// next frame, photographed too) and goes on from there; <paramref name="sampled"/> is told
        /// whether that frame's picture shows the dab it made.
        /// </summary>
        private IEnumerable<bool> StrokeOf(int dabs, bool sample, Action<bool>? sampled)
        {
            var painter = W.mousePainter!;
            int start = painter.DabsRequested;
            float t = 0f;
            var p = PathPoint(0f);
            float spacing = painter._brushScale * MousePainter.DabSpacing;
            int frame = 0;
            var shots = new List<(string Before, string After, Vector2 At)>();
            string dir = Path.Combine(_data, "shots");
            if (sample) Directory.CreateDirectory(dir);
            while (painter.DabsRequested - start < dabs)
            {
                frame++;
                if (sample && frame % 9 == 4 && shots.Count < Samples)
                {
                    t += 0.12f;
                    var q = PathPoint(t);
                    string before = Path.Combine(dir, $"{frame}-before.png"), after = Path.Combine(dir, $"{frame}-after.png");
                    _scene.Input.SetPointer(q, false); // lifted: nothing painted in this frame
                    Graphics.CaptureScreenshot(before);
                    yield return true;
                    _scene.Input.SetPointer(q, true); // lands: one dab at q in this frame
                    Graphics.CaptureScreenshot(after);
                    shots.Add((before, after, q));
                    p = q;
                    yield return true;
                    continue;
                }
                // Walk along the path until the finger is DabsPerFrame spacings from where it was.
                var from = p;
                for (int k = 0; k < 4000 && Vector2.Distance(from, p) < DabsPerFrame * spacing; k++) { t += 0.0005f; p = PathPoint(t); }
                _scene.Input.SetPointer(p, true);
                yield return true;
            }
            _scene.Input.SetPointer(p, false);
            yield return true;
            yield return true;
            if (!sample || sampled is null) yield break;
            foreach (var (before, afterPath, at) in shots)
            {
                var a = Png.Load(before);
                var b = Png.Load(afterPath);
                if (a is null || b is null) continue;
                sampled(Changed(a, b, at));
            }
        }

        /// <summary>Whether the picture changed near a screen point (y up) between two frames.</summary>
        private static bool Changed(Image a, Image b, Vector2 at)
        {
            int cx = (int)at.X, cy = b.Height - 1 - (int)at.Y;
            for (int dy = -3; dy <= 3; dy++)
                for (int dx = -3; dx <= 3; dx++)
                {
                    int x = Math.Clamp(cx + dx, 0, b.Width - 1), y = Math.Clamp(cy + dy, 0, b.Height - 1);
                    var pa = a.GetPixel(x, y);
                    var pb = b.GetPixel(x, y);
                    if (MathF.Abs(pa.R - pb.R) + MathF.Abs(pa.G - pb.G) + MathF.Abs(pa.B - pb.B) > 0.02f) return true;
                }
            return false;
        }

        private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
