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
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(typeof(PaintBenchmark).Assembly.Location);
            foreach (var a in new[] { Name, ChildFlag, Path.Combine(tmp, "data") }) psi.ArgumentList.Add(a);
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
        private double _frameStart = -1;
        private readonly List<double> _work = new();
        private readonly List<double> _intervals = new();
        private double _last = -1;
        private int _frames, _phase, _brush, _totalFrames;
        private long _allocStart;
        private int _strokeFrame, _dabsAtStart;
        private bool _painting;
        // Same-frame checks: a screenshot before and one in the frame of the dab.
        private readonly List<(string Before, string After, Vector2 At)> _samples = new();
        private string? _pendingAfter;
        private Vector2 _pendingAt;

        public const int Dabs = 200, DabsPerFrame = 4, Samples = 6;

        public Script(Rimbo.Engine.SceneGraph.Scene scene, string data)
        {
            _scene = scene;
            _data = data;
            _markStart = () => _frameStart = _clock.Elapsed.TotalMilliseconds;
        }

        private static PaintWindow W => PaintWindow.instance!;

        public void Rendered()
        {
            if (_frameStart >= 0 && _painting) _work.Add(_clock.Elapsed.TotalMilliseconds - _frameStart);
            _scene.MainThread.Post(_markStart);
        }

        public void Step()
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            if (_painting && _last >= 0) _intervals.Add(now - _last);
            _last = now;
            _frames++;
            _totalFrames++;
            switch (_phase)
            {
                case 0:
                    if (!UIManager.IsInited() || _frames < 120) return;
                    UIManager.instance!.OnClickShop(true);
                    UIManager.instance.OnClickPaint();
                    Next();
                    break;
                case 1:
                    if (_frames < 10) return;
                    W.OnClickSelectFin(2);
                    Next();
                    break;
                case 2: // the swing-in ends, the model's textures are on the device
                    if (_frames < 45) return;
                    StartStroke(0);
                    break;
                case 3:
                    Stroke();
                    break;
                case 4:
                    Finish();
                    StartCapture();
                    _phase++;
                    break;
                case 5:
                    if ((_captureMs < 0 || _readbackFrames < 0) && _frames++ < 150) return;
                    Lines.Add($"{Name}-thumbnail capture_ms={F(_captureMs)} capture_frames={_captureFrames} written={_captureOk}");
                    Lines.Add($"{Name}-gpu-alternative readback_frames={_readbackFrames} readback_frame_work_ms={F(_readbackWork)} painting_frame_work_median_ms={F(_idleMedian)}");
                    _scene.Quit();
                    _phase++;
                    break;
            }
        }

        private void Next() { _phase++; _frames = 0; }

        private Vector2 Along(float t) =>
            Rimbo.Game.SceneSetup.PaintCaptures.OnModel(W, 1.3f - 2.6f * t, 0.35f * MathF.Sin(t * MathF.Tau * 3f));

        private void StartStroke(int brush)
        {
            _brush = brush;
            W.UpdateBrush(brush);
            W.mousePainter!.colorPicker!.SetHsv(brush / 3f, 0.9f, 0.9f);
            W.mousePainter.ResetPaint();
            _strokeFrame = 0;
            _dabsAtStart = W.mousePainter.DabsRequested;
            _work.Clear();
            _intervals.Clear();
            _samples.Clear();
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _painting = true;
            _phase = 3;
        }

        private void Stroke()
        {
            var painter = W.mousePainter!;
            int done = painter.DabsRequested - _dabsAtStart;
            if (done >= Dabs)
            {
                long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
                int frames = _strokeFrame;
                _painting = false;
                _scene.Input.SetPointer(Along(1f), false);
                ReportStroke(frames, alloc);
                if (_brush < 2) StartStroke(_brush + 1);
                else { _phase = 4; _frames = 0; }
                return;
            }
            // The finger moves so that about DabsPerFrame dabs fall in each frame.
            _strokeFrame++;
            float t = Math.Min(1f, _strokeFrame * DabsPerFrame / (float)Dabs);
            var p = Along(t);
            if (_strokeFrame == 1) p = Along(0f);
            _scene.Input.SetPointer(p, true);
            // A sample of frames: the picture before and the picture of the frame that paints.
            if (_strokeFrame % 9 == 4 && _samples.Count < Samples)
            {
                string dir = Path.Combine(_data, "shots");
                Directory.CreateDirectory(dir);
                string before = Path.Combine(dir, $"b{_brush}-{_strokeFrame}-before.png");
                Graphics.CaptureScreenshot(before);
                _pendingAfter = Path.Combine(dir, $"b{_brush}-{_strokeFrame}-after.png");
                _pendingAt = p;
                _samples.Add((before, _pendingAfter, p));
            }
            else if (_pendingAfter is not null)
            {
                // This frame's dabs end at the finger's last position: the picture of this frame must show them.
                _samples[^1] = (_samples[^1].Before, _pendingAfter, _pendingAt);
                Graphics.CaptureScreenshot(_pendingAfter);
                _pendingAfter = null;
            }
        }

        private void ReportStroke(int frames, long alloc)
        {
            // The shots are written after their frames are drawn; they are compared at the end.
            var work = _work.OrderBy(v => v).ToArray();
            int dropped = _intervals.Count(i => i > 1.5 * 1000.0 / 30.0);
            _strokes.Add((_brush, frames, alloc, work.Length == 0 ? 0 : work[work.Length / 2], work.Length == 0 ? 0 : work[^1], dropped, _intervals.Count, new List<(string, string, Vector2)>(_samples)));
        }

        private readonly List<(int Brush, int Frames, long Alloc, double MedianWork, double LongestWork, int Dropped, int Intervals, List<(string Before, string After, Vector2 At)> Samples)> _strokes = new();

        private void Finish()
        {
            var painter = W.mousePainter!;
            var canvas = W.inkCanvas!;
            foreach (var s in _strokes)
            {
                int shown = 0;
                foreach (var (before, after, at) in s.Samples)
                {
                    var a = Png.Load(before);
                    var b = Png.Load(after);
                    if (a is null || b is null) continue;
                    // Screen points have y up; picture rows go down. Any change near the finger shows the dab.
                    int cx = (int)at.X, cy = b.Height - 1 - (int)at.Y;
                    bool changed = false;
                    for (int dy = -3; dy <= 3 && !changed; dy++)
                        for (int dx = -3; dx <= 3 && !changed; dx++)
                        {
                            int x = Math.Clamp(cx + dx, 0, b.Width - 1), y = Math.Clamp(cy + dy, 0, b.Height - 1);
                            var pa = a.GetPixel(x, y); var pb = b.GetPixel(x, y);
                            changed = MathF.Abs(pa.R - pb.R) + MathF.Abs(pa.G - pb.G) + MathF.Abs(pa.B - pb.B) > 0.02f;
                        }
                    if (changed) shown++;
                }
                // The cost of one dab on the main thread, timed directly over the same stroke.
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < Dabs; i++) painter.Paint(Along(i / (float)Dabs));
                double perDab = sw.Elapsed.TotalMilliseconds / Dabs;
                Lines.Add(string.Join(' ', new[]
                {
                    $"{Name}-brush{s.Brush}",
                    $"dabs={Dabs}", $"frames={s.Frames}",
                    $"same_frame_shown={shown}", $"same_frame_sampled={s.Samples.Count}",
                    $"dab_ms={F(perDab)}",
                    $"frame_work_median_ms={F(s.MedianWork)}", $"frame_work_longest_ms={F(s.LongestWork)}",
                    $"dropped_frames={s.Dropped}", $"intervals={s.Intervals}",
                    $"alloc_bytes_per_frame={F((double)s.Alloc / Math.Max(1, s.Frames))}",
                }));
            }
            // Save and Load of the canvas.
            const int reps = 10;
            var save = Stopwatch.StartNew();
            for (int i = 0; i < reps; i++) canvas.Save("bench");
            double saveMs = save.Elapsed.TotalMilliseconds / reps;
            string path = PaintCanvasOperations.TexturePath("bench")!;
            var load = Stopwatch.StartNew();
            for (int i = 0; i < reps; i++) canvas.Load(path);
            double loadMs = load.Elapsed.TotalMilliseconds / reps;
            Lines.Add($"{Name}-canvas size={canvas.PaintTexture!.Width}x{canvas.PaintTexture.Height} save_ms={F(saveMs)} load_ms={F(loadMs)} file_bytes={new FileInfo(path).Length}");
        }

        private double _captureMs = -1, _readbackWork = -1, _idleMedian;
        private int _captureFrames, _readbackFrames = -1, _captureStartFrame;
        private bool _captureOk;

        /// <summary>A thumbnail capture of the painting, and a read-back of a target of the canvas's size (what a GPU canvas would need to save).</summary>
        private void StartCapture()
        {
            var canvas = W.inkCanvas!;
            var m = new Material(W.model!.Material!) { Name = "c2_999" };
            m.SetTexture(Shaders.DetailAlbedoMap, canvas.GetCurrentPaintTexture());
            double t0 = _clock.Elapsed.TotalMilliseconds;
            _captureStartFrame = _totalFrames;
            ThumbnailCreator.instance!.Capture2(m, ok =>
            {
                _captureMs = _clock.Elapsed.TotalMilliseconds - t0;
                _captureFrames = _totalFrames - _captureStartFrame;
                _captureOk = ok;
            });
            var w = _work.OrderBy(v => v).ToArray();
            _idleMedian = w.Length == 0 ? 0 : w[w.Length / 2];
            var rt = new RenderTexture(canvas.PaintTexture!.Width, canvas.PaintTexture.Height, "gpu canvas stand-in");
            int asked = _totalFrames;
            _work.Clear();
            _painting = true; // frame work is recorded again: the frame that serves the read-back
            Graphics.RequestReadback(rt, _ =>
            {
                _readbackFrames = _totalFrames - asked;
                _readbackWork = _work.Count > 0 ? _work.Max() : -1;
                _painting = false;
                rt.Dispose();
            });
        }

        private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
