using System.Diagnostics;
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;

namespace Rimbo.Bench;

/// <summary>
/// The save store with a full aquarium (30 fish, 10 tanks) in a temporary folder on the disk
/// (or the folder given as the first argument):
/// save-write: one setter write (the whole file rewritten, flushed to disk, renamed over), and one
/// save of the fish list, each over 1,000 writes, median and 99th percentile;
/// check-grow-up: one FishData.CheckGrowUp(false) over the 30 fish (growth, list save included).
/// Prints: save-write kind=... writes=N median_ms=M p99_ms=P bytes=B
///         check-grow-up fish=30 runs=N median_ms=M p99_ms=P (and the calculation alone: part=calculation)
/// </summary>
public static class SaveStoreBenchmark
{
    private const int Writes = 1000;

    private static string Prepare(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "rimbo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Log.WriteToStandardError = false;
        AppPaths.Override(dir);
        GameStatics.ResetAll();
        for (int i = 0; i < 30; i++)
            DataManager.AddPlayerFish($"f{i % 4 + 1}_{i * 7 % 324:000}", DeviceClock.Now.AddDays(-i), 1f + i / 60f, i / 3);
        while (DataManager.tank_list.Count < 10) DataManager.AddTank(DataManager.tank_list.Count * 3, DataManager.tank_list.Count % 5);
        DataManager.SavePlayerFishList();
        DataManager.feed_date = DeviceClock.Now;
        DataManager.cleanup_date = DeviceClock.Now;
        DataManager.UserGold = 12345;
        return dir;
    }

    private static (double Median, double P99) Measure(int runs, Action once)
    {
        var ms = new double[runs];
        for (int i = 0; i < 20; i++) once(); // warm up
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            once();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        return (ms[runs / 2], ms[(int)Math.Ceiling(runs * 0.99) - 1]);
    }

    public static void RunWrite(string[] args)
    {
        var dir = Prepare(args);
        try
        {
            long bytes = new FileInfo(Path.Combine(dir, DataManager.SaveFileName)).Length;
            int n = 0;
            var (m1, p1) = Measure(Writes, () => DataManager.UserGold = ++n);
            Report.Line("save-write", ("kind", "setter"), ("writes", Writes), ("median_ms", m1), ("p99_ms", p1), ("bytes", bytes));
            var (m2, p2) = Measure(Writes, DataManager.SavePlayerFishList);
            Report.Line("save-write", ("kind", "fish-list"), ("writes", Writes), ("median_ms", m2), ("p99_ms", p2), ("bytes", bytes));
        }
        finally { if (args.Length == 0) Directory.Delete(dir, true); }
    }

    public static void RunCheckGrowUp(string[] args)
    {
        var dir = Prepare(args);
        try
        {
            var (m, p) = Measure(Writes, () => FishData.CheckGrowUp(false));
            Report.Line("check-grow-up", ("fish", DataManager.player_fish_list.Count), ("runs", Writes), ("median_ms", m), ("p99_ms", p));
            // The growth rule alone, without the two writes that settle it.
            var fish = DataManager.player_fish_list;
            var (mc, pc) = Measure(Writes, () => { foreach (var fd in fish) fd.CulcGrowUp(true); });
            Report.Line("check-grow-up", ("part", "calculation"), ("fish", fish.Count), ("runs", Writes), ("median_ms", mc), ("p99_ms", pc));
        }
        finally { if (args.Length == 0) Directory.Delete(dir, true); }
    }
}
