/*
 * Maps the name of each benchmark to the method that runs it, which gets the remaining arguments
 * as strings. Some names are written here and others come from a Name constant in the benchmark's
 * class, so a rename there changes the key too.
 */
namespace Rimbo.Bench;

/// <summary>The benchmarks by name. Each one adds its own line here.</summary>
public static class BenchmarkRegistry
{
    /// <summary>
    /// Keys are case-sensitive, and a repeated key replaces the earlier entry without an error. The
    /// entry assets-start-child is launched by AssetBenchmarks.Start under exactly this name.
    /// </summary>
    public static readonly Dictionary<string, Action<string[]>> All = new()
    {
        ["frame-alloc"] = FrameAllocationBenchmark.Run,
        ["save-write"] = SaveStoreBenchmark.RunWrite,
        ["check-grow-up"] = SaveStoreBenchmark.RunCheckGrowUp,
        ["ui-labels"] = UiLabelsBenchmark.Run,
        [SteeringBench.Name] = SteeringBench.Run,
        [RenderBenchmark.Name] = RenderBenchmark.Run,
        ["contacts"] = ContactsBenchmark.Run,
        ["assets-material"] = AssetBenchmarks.Material,
        ["assets-start"] = AssetBenchmarks.Start,
        ["assets-start-child"] = AssetBenchmarks.StartChild,
        ["assets-thumbnail"] = AssetBenchmarks.Thumbnail,
        ["assets-memory"] = AssetBenchmarks.Memory,
        ["assets-cloth"] = AssetBenchmarks.Cloth,
        [MainScreenBenchmark.Name] = MainScreenBenchmark.Run,
        [OptionsBenchmark.Name] = OptionsBenchmark.Run,
        [ShopBenchmark.Name] = ShopBenchmark.Run,
        [PaintBenchmark.Name] = PaintBenchmark.Run,
        [HostileTimeServerBenchmark.Name] = HostileTimeServerBenchmark.Run,
        [CloudBenchmark.Name] = CloudBenchmark.Run,
        [ClockSoakBenchmark.Name] = ClockSoakBenchmark.Run,
        [FramePassesBenchmark.Name] = FramePassesBenchmark.Run,
        [StartupBenchmark.Name] = StartupBenchmark.Run,
    };
}
