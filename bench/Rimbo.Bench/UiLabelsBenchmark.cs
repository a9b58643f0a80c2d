/*
 * Measures what a screen of 40 text labels costs per frame by stepping a headless scene and
 * drawing its canvas into a painter whose calls do nothing. One pass runs through a timed first
 * frame, a warm-up, an unchanged stretch, the same work split into step and draw, and a stretch
 * where label 7 gets new text each frame. Costs are differences between readings of running
 * counters, so each baseline must be read just before its own loop. The phases share one scene and
 * their order matters, since the changing text would spoil the unchanged figures.
 */
using System.Diagnostics;
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Text;

namespace Rimbo.Bench;

/// <summary>
/// A screen of 40 labels (four languages, rich text) on a 1080 x 1920 canvas: the per-frame UI
/// cost (layout, input routing, drawing into a painter that records nothing) when nothing
/// changes, and when one label's text changes every frame; how many labels are rasterized per
/// frame in each case.
/// </summary>
public static class UiLabelsBenchmark
{
    /// <summary>
    /// Forty labels cycle through these ten strings by index modulo ten, so each string appears
    /// four times.
    /// </summary>
    private static readonly string[] Texts =
    {
        "Daily cleaning reward\n<size=86>・ <color=#FBB700>300</color></size>",
        "毎日のお掃除ボーナス\n<size=86>・ <color=#FBB700>300</color></size>",
        "รางวัลทำความสะอาดประจำวัน\n<size=86>・ <color=#FBB700>300</color></size>",
        "Hadiah bersih-bersih harian\n<size=86>・ <color=#FBB700>300</color></size>",
        "<b>Shop</b>", "Clock mode", "ตัวเลือก", "オプション", "Tangkapan layar", "Are you sure you want to quit this app?",
    };

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        // Screen and overlay state is static, so it is cleared before the canvas is built and the
        // size set after the reset.
        UIScreen.Reset();
        Overlays.Clear();
        UIScreen.Size = new Vector2(1080, 1920);
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var root = scene.CreateNode("Canvas");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var labels = new List<UIText>();
        for (int i = 0; i < 40; i++)
        {
            var n = scene.CreateNode("label" + i, root);
            var r = n.AddComponent<UIRect>();
            // Two columns with a row pitch of 92 for labels 90 high: label 0 sits at (-270, -60),
            // label 1 at (270, -60) and label 39 at (270, -1808), still within the 1920 height.
            r.SetAnchored(new Vector2(0.5f, 1), new Vector2(i % 2 == 0 ? -270 : 270, -60 - (i / 2) * 92), new Vector2(520, 90));
            var t = n.AddComponent<UIText>();
            t.Text = Texts[i % Texts.Length];
            t.FontSize = 30;
            labels.Add(t);
        }
        var painter = new NullPainter(1080, 1920);

        var sw = Stopwatch.StartNew();
        host.Step();
        canvas.Draw(painter);
        double firstMs = sw.Elapsed.TotalMilliseconds;
        // Warm up until the JIT has settled on optimized code.
        for (int i = 0; i < 3000; i++) { host.Step(); canvas.Draw(painter); }

        // Unchanged screen.
        long r0 = TextRasterizer.Count;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < frames; i++) { host.Step(); canvas.Draw(painter); }
        double staticUs = sw.Elapsed.TotalMicroseconds / frames;
        // Whole-number division: an average below one byte per frame reports as 0.
        long staticAlloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / frames;
        long staticRaster = TextRasterizer.Count - r0;

        // The same frames split into their parts: the scene step (layout and input routing run in it) and drawing.
        var step = new Stopwatch();
        var draw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // Start and Stop accumulate over the loop without a restart, so dividing the totals by
            // the frame count later gives means.
            step.Start(); host.Step(); step.Stop();
            draw.Start(); canvas.Draw(painter); draw.Stop();
        }

        // One label changes every frame (a coin counter).
        var counter = labels[7];
        var before = labels.Select(l => l.RasterizeCount).ToArray();
        // Built ahead, with ToArray forcing the work now, so that formatting and its allocations
        // stay out of the measured loop.
        var counts = Enumerable.Range(0, frames).Select(i => $"You have  <size=86>・ <color=#FBB700>{1000 + i:#,0}</color></size>").ToArray();
        // Read again because the split loop above has run since the first baseline.
        r0 = TextRasterizer.Count;
        a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < frames; i++)
        {
            counter.Text = counts[i];
            host.Step();
            canvas.Draw(painter);
        }
        double changedUs = sw.Elapsed.TotalMicroseconds / frames;
        long changedAlloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / frames;
        long changedRaster = TextRasterizer.Count - r0;
        // Counts labels rasterized at least once since the snapshot, not how often; label 7 is
        // left out because its text changes on purpose.
        int othersRebuilt = labels.Where((l, k) => k != 7 && l.RasterizeCount != before[k]).Count();

        Report.Line("ui-labels", ("labels", 40), ("frames", frames), ("first_frame_ms", firstMs),
            ("static_frame_us", staticUs), ("static_rasterizations_per_frame", (double)staticRaster / frames),
            ("static_alloc_bytes_per_frame", staticAlloc), ("step_us", step.Elapsed.TotalMicroseconds / frames),
            ("draw_us", draw.Elapsed.TotalMicroseconds / frames),
            ("peak_rss_mb", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0)));
        Report.Line("ui-labels-one-changing", ("labels", 40), ("frames", frames), ("frame_us", changedUs),
            ("rasterizations_per_frame", (double)changedRaster / frames), ("alloc_bytes_per_frame", changedAlloc), ("other_labels_rebuilt", othersRebuilt));
    }

    private sealed class NullPainter(int width, int height) : IPainter2D
    {
        public int Width => width;
        public int Height => height;
        public void DrawTexture(Texture texture, Rect destination, Rect source, Color tint) { }
        public void FillRect(Rect destination, Color color) { }
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }
}
