/*
 * Runs the log and the instance lock on a small mounted disk that is filled up, to show that lack
 * of space costs log lines but never throws into the game. Log lines that fail are counted in
 * DroppedLines, and once the file can be written again a single note reports them and the count
 * returns to zero. The tests are skipped, with the reason, where such a disk cannot be mounted.
 */
using Rimbo.Engine.Platform;
using Rimbo.Tests.Shared;

namespace Rimbo.Engine.Tests;

[Collection("statics")]
public sealed class LogFullDiskTests
{
    [SkippableFact]
    public void A_full_disk_drops_log_lines_without_a_throw_and_says_how_many_once_space_returns()
    {
        using var disk = TinyDisk.TryMount(64, readOnly: false, out var whyNot);
        Skip.If(disk is null, whyNot);
        var path = Path.Combine(disk!.Root, "logs", "Rimbo.log");
        // The setting is static, so the old value is kept and put back in the finally block.
        bool echo = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            Assert.True(Log.OpenRunFile(path));
            Log.Info("before the disk filled");
            var filler = disk.Fill();

            for (int i = 0; i < 50; i++) Log.Info(new string('x', 200) + " line " + i); // more than any buffer holds
            Log.Exception(new IOException("a stack trace too"));
            Assert.True(Log.DroppedLines > 0);

            File.Delete(filler);
            Thread.Sleep(1100); // the file is opened again a second after the last failure
            Log.Info("after the space came back");
            Log.Info("and one more");
            // Closing writes out what is still buffered; the text is read only after that.
            Log.CloseFile();

            var text = File.ReadAllText(path);
            Assert.Contains("before the disk filled", text, StringComparison.Ordinal);
            Assert.Contains("after the space came back", text, StringComparison.Ordinal);
            var notes = text.Split('\n').Where(l => l.Contains("could not be written", StringComparison.Ordinal)).ToList();
            // However many lines were lost, one note covers them all, and writing it resets the
            // counter checked below.
            var note = Assert.Single(notes);
            Assert.Contains("No space left on device", note, StringComparison.Ordinal);
            Assert.Equal(0, Log.DroppedLines);
        }
        finally
        {
            // The disk is disposed after this block, so the log file on it must be closed first.
            // On the normal path this is the second close, which must do no harm.
            Log.CloseFile();
            Log.WriteToStandardError = echo;
        }
    }

    [SkippableFact]
    public void Closing_the_instance_lock_on_a_full_disk_does_not_throw()
    {
        using var disk = TinyDisk.TryMount(64, readOnly: false, out var whyNot);
        Skip.If(disk is null, whyNot);
        disk!.Fill();
        // With no room left on the disk, the claim must still be given, and closing it must not
        // throw.
        var claim = InstanceLock.TryAcquire(Path.Combine(disk.Root));
        Assert.NotNull(claim);
        claim!.Dispose();
        using var again = InstanceLock.TryAcquire(disk.Root);
        Assert.NotNull(again); // and the claim is free again
    }
}
