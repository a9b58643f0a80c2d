/*
 * Checks that a save file survives the sudden death of the process that writes it. The test starts
 * a child process that keeps saving and prints a number for each finished write, kills it after a
 * varying number of lines, then opens the same file with KeyValueFile and compares the gold with
 * the last number printed. RunAndKill owns the child from start to exit and returns that number.
 * The rounds share one directory, so a later writer starts on the file an earlier kill left
 * behind.
 */
using System.Diagnostics;
using Rimbo.Engine.Storage;
using Rimbo.Game.Core;
using Xunit;

namespace Rimbo.Game.Tests.Core;

public sealed class SaveDurabilityTests
{
    [Fact]
    public void A_writer_killed_mid_write_leaves_a_readable_file_with_a_written_value()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rimbo-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var random = new Random(7);
            for (int round = 0; round < 4; round++)
            {
                // Next(150) gives 0 to 149, so the kill comes after 50 to 199 writes; the fixed
                // seed repeats the same targets in each run.
                int acknowledged = RunAndKill(dir, 50 + random.Next(150));
                Assert.True(acknowledged > 0, "the writer wrote nothing");

                var file = new KeyValueFile(Path.Combine(dir, DataManager.SaveFileName));
                int gold = file.Load("UserGold", -1);
                // The file holds the last acknowledged write or the one that was under way.
                Assert.InRange(gold, acknowledged, acknowledged + 1);
                Assert.True(file.TryLoadList("player_fish_list", FishDataSerializer.Instance, out var fish));
                Assert.Equal(30, fish.Count);
                Assert.Null(file.MovedAsideTo);
            }
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Starts the writer, waits for <paramref name="writes"/> acknowledged writes, kills it, returns the last acknowledged value.</summary>
    private static int RunAndKill(string dir, int writes)
    {
        var self = typeof(ChildProcessProgram).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("save-writer");
        psi.ArgumentList.Add(dir);
        using var child = Process.Start(psi)!;
        int last = 0, seen = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        try
        {
            while (seen < writes && DateTime.UtcNow < deadline)
            {
                var line = child.StandardOutput.ReadLine();
                if (line is null) break;
                last = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                seen++;
            }
        }
        finally
        {
            // Done in a finally block so that a line that does not parse leaves no child running.
            // The wait for the exit matters too: the caller opens the file next, and no write may
            // still be under way.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // Lines written after the last one read were also acknowledged before the kill.
        var rest = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A tail that is no number leaves last at the value read in the loop.
        if (rest.Length > 0 && int.TryParse(rest[^1], out var tail)) last = tail;
        Assert.True(seen >= writes, "the writer stopped early: " + child.StandardError.ReadToEnd());
        return last;
    }
}
