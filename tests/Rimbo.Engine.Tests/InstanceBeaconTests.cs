/*
 * Checks the channel through which a second start of the game asks the running one to raise its
 * window. Listen opens a socket whose path PathFor derives from the data folder, AskToRaise finds
 * the same path from the same folder, and its result tells whether a running game answered. Each
 * test works in a temporary folder of its own, removed in Dispose.
 */
using Rimbo.Engine.Platform;

namespace Rimbo.Engine.Tests;

public sealed class InstanceBeaconTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-beacon-").FullName;

    public void Dispose()
    {
        // Failing to clean up must not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_start_reaches_the_running_game_which_raises_its_window_and_the_socket_is_the_users_only()
    {
        int raised = 0;
        using (var beacon = InstanceBeacon.Listen(_dir, () => Interlocked.Increment(ref raised)))
        {
            Assert.NotNull(beacon);
            var path = InstanceBeacon.PathFor(_dir);
            // The mask 0x1FF keeps the nine read, write and execute bits, so only owner read and
            // write may be set. Windows has no Unix file mode to read.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path) & (UnixFileMode)0x1FF);
            Assert.True(InstanceBeacon.AskToRaise(_dir, TimeSpan.FromSeconds(10)));
            Assert.True(InstanceBeacon.AskToRaise(_dir, TimeSpan.FromSeconds(10)));
            // The count is read without waiting, so AskToRaise may return true only after the
            // callback has run.
            Assert.Equal(2, raised);
        }
        // Gone with the game: the next start asks nobody and takes the folder itself.
        Assert.False(File.Exists(InstanceBeacon.PathFor(_dir)));
        Assert.False(InstanceBeacon.AskToRaise(_dir, TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void A_socket_file_left_by_a_crash_answers_nothing_and_the_next_game_takes_its_place()
    {
        // A crashed run leaves its socket's name behind with no one listening.
        File.WriteAllText(InstanceBeacon.PathFor(_dir), "");
        Assert.True(File.Exists(InstanceBeacon.PathFor(_dir)));
        // The name exists but nobody listens, so the ask must fail; Listen must then replace the
        // file instead of stopping at the taken name.
        Assert.False(InstanceBeacon.AskToRaise(_dir, TimeSpan.FromSeconds(2)));

        bool raised = false;
        using var beacon = InstanceBeacon.Listen(_dir, () => raised = true);
        Assert.True(InstanceBeacon.AskToRaise(_dir, TimeSpan.FromSeconds(10)));
        Assert.True(raised);
    }

    [Fact]
    public void A_data_folder_too_deep_for_a_socket_address_gets_a_socket_named_after_it_elsewhere()
    {
        // The two names alone add 120 characters to the path, more than the roughly one hundred
        // bytes a Unix socket address can hold.
        var deep = Path.Combine(_dir, new string('d', 60), new string('e', 60));
        Directory.CreateDirectory(deep);
        var path = InstanceBeacon.PathFor(deep);
        Assert.DoesNotContain(deep, path);
        // The substitute path must be repeatable, because the listener and the asker each work it
        // out alone, and it must differ between folders so that two games do not answer for each
        // other.
        Assert.Equal(path, InstanceBeacon.PathFor(deep));
        Assert.NotEqual(path, InstanceBeacon.PathFor(deep + "x"));
        bool raised = false;
        using var beacon = InstanceBeacon.Listen(deep, () => raised = true);
        Assert.True(InstanceBeacon.AskToRaise(deep, TimeSpan.FromSeconds(10)) && raised);
    }
}
