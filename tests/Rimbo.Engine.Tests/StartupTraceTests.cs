/*
 * Checks StartupTrace, a static recorder that writes startup times as key=value lines in
 * milliseconds to the file named by WriteTo. Marks, measured steps and presented frames all feed
 * that file until Finish. The recorder is shared by the whole process, so it is reset before and
 * after each test.
 */
using Rimbo.Engine.Platform;

namespace Rimbo.Engine.Tests;

[Collection("statics")]
public sealed class StartupTraceTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "rimbo-trace-" + Guid.NewGuid().ToString("N") + ".txt");

    public StartupTraceTests() => StartupTrace.Reset();

    public void Dispose()
    {
        StartupTrace.Reset();
        File.Delete(_file);
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so an entry written twice fails any test that reads
    /// the file.
    /// </summary>
    private Dictionary<string, double> Read() => File.ReadAllLines(_file)
        .Select(l => l.Split('='))
        .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void The_file_holds_every_entry_as_a_plain_key_and_a_shown_mark_waits_for_the_next_frame()
    {
        StartupTrace.Mark("main");
        // The mark above was made before the file was named and must still be written to it.
        StartupTrace.WriteTo(_file);
        // Spaces become underscores and " + " shrinks to a single one, while dots stay; the
        // measure yields a _took_ms and an _end_ms entry.
        using (StartupTrace.Measure("step TankManager.Init + UIManager.Init")) { }
        StartupTrace.FramePresented();
        StartupTrace.Mark("fish restored", shown: true);
        Assert.DoesNotContain("fish_restored_shown_ms", Read().Keys);
        StartupTrace.FramePresented();
        // A further frame must not write the first-frame or shown entries again.
        StartupTrace.FramePresented();

        var entries = Read();
        foreach (var key in new[] { "main_ms", "step_TankManager.Init_UIManager.Init_took_ms", "step_TankManager.Init_UIManager.Init_end_ms",
                     "first_frame_ms", "first_frame_jit_ms", "fish_restored_ms", "fish_restored_shown_ms" })
            Assert.Contains(key, entries.Keys);
        Assert.True(entries["first_frame_ms"] <= entries["fish_restored_ms"]);
        Assert.True(entries["fish_restored_ms"] <= entries["fish_restored_shown_ms"]);
        Assert.Single(File.ReadAllLines(_file), l => l.StartsWith("first_frame_ms=", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_is_recorded_after_the_trace_is_finished()
    {
        StartupTrace.WriteTo(_file);
        StartupTrace.Mark("early");
        StartupTrace.Finish();
        StartupTrace.Mark("late", shown: true);
        using (StartupTrace.Measure("later")) { }
        StartupTrace.FramePresented();

        // Neither the waiting mark, the measure nor the frame adds a line, so even first_frame_ms
        // is missing.
        Assert.Equal(new[] { "early_ms" }, Read().Keys);
    }
}
