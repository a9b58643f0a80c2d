/*
 * Makes the save impossible to write in several ways (a file or folder in the way, a read-only
 * disk, a full disk), runs the app headless against it and reads the outcome from standard error.
 * Run is the shared launcher; Snapshot records a folder tree before and after, so that a changed
 * file shows up. The two disk tests mount a small disk through TinyDisk and are skipped with its
 * reason where that gives none.
 */
using System.Diagnostics;
using Rimbo.Tests.Shared;
using Xunit;

namespace Rimbo.App.Tests;

/// <summary>
/// A data folder where the save cannot be written ends start-up at the fatal message, naming the
/// folder, with every file as it was: the game never stops half-built, and no crash.
/// </summary>
public sealed class UnwritableDataTests : IDisposable
{
    /// <summary>
    /// Ends just before the path, so a test appends the folder it expects and checks the message
    /// and the folder in one search.
    /// </summary>
    private const string FatalShown = "the fatal message of a failed save is shown; data folder ";
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-unwritable-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The cache folder lies outside the folder of the test, so files written there do not show up
    /// in a Snapshot. The child may take up to two minutes before the run counts as hung.
    /// </summary>
    private static (int Code, string Err) Run(string dataDir, string seconds = "2")
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", typeof(Program).Assembly.Location, "--headless", "--seconds", seconds, "--fast" }) psi.ArgumentList.Add(a);
        psi.Environment["RIMBO_DATA_DIR"] = dataDir;
        psi.Environment["RIMBO_CACHE_DIR"] = Path.Combine(Path.GetTempPath(), "rimbo-unwritable-cache");
        psi.Environment["RIMBO_NTP_SERVERS"] = "127.0.0.1:9";
        psi.Environment["RIMBO_DAYTIME_SERVER"] = "127.0.0.1:9";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the run did not end");
        return (p.ExitCode, err.Result);
    }

    /// <summary>
    /// Maps each path to its content in hex, or to the word "folder"; a file holding only "x"
    /// becomes "78". An added, removed or altered entry therefore makes two snapshots unequal.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .ToDictionary(e => e, e => File.Exists(e) ? Convert.ToHexString(File.ReadAllBytes(e)) : "folder");

    [Theory]
    [InlineData("the data folder is a file")]
    [InlineData("the save is a folder")]
    public void Start_up_reaches_the_fatal_message_and_touches_no_file(string what)
    {
        string data = Path.Combine(_dir, "data");
        // In the first case the data folder cannot be made, because a file has its name. In the
        // second the folder exists, but a directory sits where the save file must go.
        if (what == "the data folder is a file") File.WriteAllText(data, "not a folder");
        else Directory.CreateDirectory(Path.Combine(data, "RimboData.json"));
        var before = Snapshot(_dir);

        var (code, err) = Run(data);

        Assert.Equal(0, code);
        Assert.Contains("could not write the save file", err, StringComparison.Ordinal);
        Assert.Contains(FatalShown + data, err, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", err, StringComparison.Ordinal);
        // The logs and the lock file are left out, since a run may write them even when the save
        // fails. The rest must match the first snapshot in both paths and content.
        var after = Snapshot(_dir).Where(e => !e.Key.Contains(Path.Combine(data, "logs"), StringComparison.Ordinal) && !e.Key.EndsWith("Rimbo.lock", StringComparison.Ordinal));
        Assert.Equal(before, after.ToDictionary(e => e.Key, e => e.Value));
    }

    [SkippableFact]
    public void A_read_only_data_folder_for_a_new_player_reaches_the_fatal_message()
    {
        using var disk = TinyDisk.TryMount(256, readOnly: true, out var whyNot);
        Skip.If(disk is null, whyNot);

        var (code, err) = Run(disk!.Root);

        Assert.Equal(0, code);
        Assert.Contains(FatalShown + disk.Root, err, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(disk.Root));
    }

    [SkippableFact]
    public void A_full_disk_never_crashes_the_game_and_the_old_save_stays_intact()
    {
        using var disk = TinyDisk.TryMount(256, readOnly: false, out var whyNot);
        Skip.If(disk is null, whyNot);
        var data = Path.Combine(disk!.Root, "data");
        Assert.Equal(0, Run(data, "1").Code); // a first run makes the folder, its log and the save
        var save = Path.Combine(data, "RimboData.json");
        // A save whose tank list must be made again at start-up: the run has to write.
        File.WriteAllText(save, "{\n  \"UserGold\": {\"int\":1234}\n}\n");
        // Taken after the save is rewritten by hand and before the disk is filled, so the
        // comparison at the end is with exactly these bytes.
        var saved = File.ReadAllBytes(save);
        // Filling must wait until the first run and the rewrite are done, as both need free space.
        disk.Fill();

        var (code, err) = Run(data);

        Assert.Equal(0, code);
        Assert.DoesNotContain("Unhandled exception", err, StringComparison.Ordinal);
        Assert.Contains("No space left on device", err, StringComparison.Ordinal);
        Assert.Contains(FatalShown + data, err, StringComparison.Ordinal);
        Assert.Equal(saved, File.ReadAllBytes(save));
        // A write that ran out of space must not leave its temporary file beside the save.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }
}
