/*
 * Checks the claim that keeps a data folder to one running game: TryAcquire returns null while
 * another claim is held, and disposing the claim frees the folder. Where no lock file can be
 * created, it still returns a claim and logs the reason.
 */
using Rimbo.Engine.Platform;

namespace Rimbo.Engine.Tests;

/// <summary>
/// Log's settings and its event are static, and xUnit does not run classes of the same collection
/// in parallel, so these tests cannot disturb one another's log.
/// </summary>
[Collection("statics")]
public sealed class InstanceLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_folder_is_claimed_once_and_free_again_when_let_go()
    {
        var first = InstanceLock.TryAcquire(_dir);
        Assert.NotNull(first);
        // The second attempt comes from the same process, so the lock must also exclude its own
        // owner.
        Assert.Null(InstanceLock.TryAcquire(_dir));
        first!.Dispose();
        using var again = InstanceLock.TryAcquire(_dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_where_no_lock_can_be_made_does_not_refuse_the_start()
    {
        Log.WriteToStandardError = false;
        // A folder below a plain file can never be made.
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "");
        var lines = new List<string>();
        void Receive(string message, string stack, LogType type) => lines.Add(message);
        Log.MessageReceived += Receive;
        try
        {
            using var claim = InstanceLock.TryAcquire(Path.Combine(file, "data"));
            Assert.NotNull(claim);
            Assert.Contains(lines, l => l.Contains("no lock file could be made", StringComparison.Ordinal));
        }
        finally { Log.MessageReceived -= Receive; }
    }
}
