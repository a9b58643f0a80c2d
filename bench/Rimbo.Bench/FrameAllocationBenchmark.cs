using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;
using Rimbo.Engine.Tweening;

namespace Rimbo.Bench;

/// <summary>
/// Bytes allocated and time spent per frame by the engine's own loop in steady state: components
/// with every per-frame callback, timers that are pending but not due, routines waiting a frame
/// or a long time, running tweens and moving trigger volumes. The app's budget is 256 bytes a frame.
/// Prints: frame-alloc components=N bytes_per_frame=B us_per_frame=T
/// </summary>
public static class FrameAllocationBenchmark
{
    private sealed class Busy : Component
    {
        private float _phase;
        public Vector3 Home;
        protected internal override void Update() => _phase += Scene!.Clock.DeltaTime;
        protected internal override void FixedUpdate() => Node.LocalPosition = Home + new Vector3(MathF.Sin(_phase) * 0.5f, 0, 0);
        protected internal override void LateUpdate() => _phase *= 0.999f;
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator LongWait()
    {
        while (true) yield return Wait.Seconds(1e6f);
    }

    public static void Run(string[] args)
    {
        Measure(100, print: false); // a first pass brings the code to its optimised form
        foreach (int n in args.Length > 0 ? args.Select(int.Parse) : new[] { 10, 100, 1000 })
            Measure(n, print: true);
    }

    private static void Measure(int n, bool print)
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        for (int i = 0; i < n; i++)
        {
            var node = scene.CreateNode("n" + i);
            // On a grid 2 units apart, so that volumes touch their neighbours only.
            var busy = node.AddComponent(new Busy { Home = new Vector3(i % 10, (i / 10) % 10, i / 100) * 2f });
            if (i % 4 == 0) node.AddComponent(new SphereCollider { Radius = 0.3f });
            if (i % 3 == 0) busy.Invoke("later", () => { }, 1e6f);
            if (i % 5 == 0) busy.StartRoutine(EveryFrame());
            if (i % 7 == 0) busy.StartRoutine(LongWait());
            if (i % 2 == 0) node.TweenLocalMoveY(1f, 2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        host.StepFrames(120);

        const int frames = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.StepFrames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!print) return;
        Report.Line("frame-alloc", ("components", n), ("bytes_per_frame", (double)bytes / frames),
            ("us_per_frame", sw.Elapsed.TotalMilliseconds * 1000 / frames));
    }
}
