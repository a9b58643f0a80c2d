/*
 * Puts the receiving side of a restore under failure, using a service killed part-way or a
 * scripted cloud with bad keys or contents, and checks that the local save, painted texture and
 * running state survive. SeedBackup fills the cloud, OwnAquarium gives the receiving world
 * something to lose, and AssertUntouched compares the bytes, then writes to that world and
 * restarts it, so it has to run last. The other tests need no game world and check how the clients
 * reject bad keys and read server addresses. DataManager is static, so the tests share its state
 * and run one after another in the "statics" collection.
 */
using System.Text;
using Rimbo.Cloud.Client;
using Rimbo.Cloud.Core;
using Rimbo.Game.Core;
using Xunit;

namespace Rimbo.Game.Tests.Cloud;

/// <summary>What a restore or backup must never do to the player's aquarium, whatever the cloud does.</summary>
[Collection("statics")]
public sealed class RestoreSafetyTests
{
    /// <summary>Puts a backup of four painted fish in the cloud; returns its ID and password.</summary>
    private static async Task<(string Id, string Password)> SeedBackup(Func<ICloudServices> cloud)
    {
        // Uses a connection of its own that is gone before the restore begins. The anonymous
        // account gets a name and password, which is what lets another client sign in to it later.
        await using var s = cloud();
        await s.SignInAnonymouslyAsync();
        string id = CloudBackup.GenerateUsername(), pw = CloudBackup.GeneratePassword();
        await s.AddUsernamePasswordAsync(id, pw);
        // Shades 0, 60, 120 and 180 fit a byte and make the pictures differ. With the save that
        // gives five files, so a cut at the third download falls inside the restore.
        for (int i = 0; i < 4; i++) await s.SaveBytesAsync("c1_" + i, CloudWorld.Picture((byte)(60 * i)));
        await s.SaveBytesAsync(CloudBackup.SaveFileKey, Encoding.UTF8.GetBytes("{\n  \"UserGold\": 4321\n}\n"));
        return (id, pw);
    }

    /// <summary>An aquarium of its own in B: 55 coins and one painted fish.</summary>
    private static (byte[] Save, byte[] Paint) OwnAquarium(CloudWorld b)
    {
        // DataManager is static and writes to the folder of the running world, so B must exist
        // before this is called. 55 coins cannot be mistaken for the 4321 of the backups, and c1_0
        // is also a key in the seeded backup, so a download written straight over the local
        // texture would show.
        DataManager.UserGold = 55;
        DataManager.AddPlayerFish("c1_0", DateTime.Now, 1f, 0);
        DataManager.SavePlayerFishList();
        var paint = CloudWorld.Picture(7);
        Directory.CreateDirectory(Path.Combine(b.Dir, "texture"));
        File.WriteAllBytes(Path.Combine(b.Dir, "texture", "c1_0.png"), paint);
        // Read after the last write, so the snapshot holds both the coins and the fish.
        return (File.ReadAllBytes(Path.Combine(b.Dir, "RimboData.json")), paint);
    }

    /// <summary>
    /// Needs the snapshot taken by OwnAquarium before the restore. It changes the gold and restarts
    /// the world, so nothing can be compared with the snapshot afterwards.
    /// </summary>
    private static void AssertUntouched(CloudWorld b, byte[] save, byte[] paint)
    {
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(b.Dir, "RimboData.json")));
        Assert.Equal(paint, File.ReadAllBytes(Path.Combine(b.Dir, "texture", "c1_0.png")));
        // The exact listing also catches a downloaded picture left beside the player's own, such
        // as c1_1.png or c1_5.png.
        Assert.Equal(["c1_0.png"], Directory.GetFiles(Path.Combine(b.Dir, "texture")).Select(Path.GetFileName));
        Assert.DoesNotContain(Directory.EnumerateDirectories(b.Dir), d => Path.GetFileName(d).StartsWith(".restore", StringComparison.Ordinal));
        Assert.False(b.Backup.restored);
        Assert.Equal("", DataManager.username);
        // The game goes on saving as before, and the next start reads the old aquarium.
        DataManager.UserGold = 56;
        // Assigning the gold must reach the file by itself. After a successful restore such writes
        // are held back until a restart, so this shows that a failed one leaves saving switched
        // on.
        Assert.Contains("56", File.ReadAllText(Path.Combine(b.Dir, "RimboData.json")), StringComparison.Ordinal);
        b.Restart();
        Assert.Equal(56, DataManager.UserGold);
        Assert.Equal("c1_0", Assert.Single(DataManager.player_fish_list).fish_type_id);
    }

    /// <summary>Ends the service for good when the third file download is about to be sent.</summary>
    private sealed class KillMidRestore(LoopbackCloud cloud) : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Changed through Interlocked, so the count stays right even if downloads overlap.
        /// </summary>
        private int _downloads;

        /// <summary>
        /// Downloads one and two pass. The third stops the service and is still sent, so the client
        /// meets a real connection failure instead of an invented one. The method and path are
        /// tested first, so other requests do not count, and a retry would be number four against a
        /// service that is already down.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (request.Method == HttpMethod.Get && request.RequestUri!.AbsolutePath.StartsWith("/v1/files/", StringComparison.Ordinal)
                && Interlocked.Increment(ref _downloads) == 3)
                await cloud.KillAsync();
            return await base.SendAsync(request, ct);
        }
    }

    [Fact]
    public async Task A_download_cut_off_half_way_leaves_the_old_aquarium_intact_and_readable()
    {
        await using var service = new LoopbackCloud();
        var (id, pw) = await SeedBackup(() => new HttpCloudServices(service.Address));

        // Only B's client carries the killing handler; the seeding above used a plain one. Each
        // call of the factory makes a new handler, whose count starts at zero.
        using var b = new CloudWorld(() => new HttpCloudServices(service.Address, new KillMidRestore(service), TimeSpan.FromSeconds(10)));
        var (save, paint) = OwnAquarium(b);
        var message = b.Restore(id, pw);
        Assert.Equal("Error code : 4-" + CloudError.Unreachable, message);
        Assert.True(b.World.LoggedContaining("///c1_0 "), "the cut came after some files had arrived");
        AssertUntouched(b, save, paint);
    }

    /// <summary>A cloud that lists what the test says and hands out given bytes: a hostile or broken server.</summary>
    private sealed class ListingCloud(IReadOnlyList<CloudFile> files, Func<string, byte[]> bytes) : ICloudServices
    {
        public string Kind => "test";
        public bool IsSignedIn { get; private set; }
        public string PlayerId => IsSignedIn ? "p" : "";
        public string Username => IsSignedIn ? "abcd2345" : "";
        public Task SignInAnonymouslyAsync(CancellationToken ct = default) => Task.CompletedTask;
        /// <summary>
        /// Accepts any name and password, so a failing restore in these tests is down to the
        /// listing or the bytes, not the sign-in.
        /// </summary>
        public Task SignInWithUsernamePasswordAsync(string u, string p, CancellationToken ct = default) { IsSignedIn = true; return Task.CompletedTask; }
        public Task AddUsernamePasswordAsync(string u, string p, CancellationToken ct = default) => Task.CompletedTask;
        public Task SignOutAsync(CancellationToken ct = default) { IsSignedIn = false; return Task.CompletedTask; }
        public Task SaveDataAsync(string key, string value, CancellationToken ct = default) => Task.CompletedTask;
        public Task<IReadOnlyList<CloudFile>> ListAllAsync(CancellationToken ct = default) => Task.FromResult(files);
        public Task<byte[]> LoadBytesAsync(string key, CancellationToken ct = default) => Task.FromResult(bytes(key));
        public Task SaveBytesAsync(string key, byte[] b, CancellationToken ct = default) => Task.CompletedTask;
        public Task DeleteAsync(string key, CancellationToken ct = default) => Task.CompletedTask;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    /// <summary>
    /// Lists the true length and lower-case SHA-256 of the bytes, so an entry agrees with its
    /// content unless the cloud then hands out something else.
    /// </summary>
    private static CloudFile Entry(string key, byte[] b) =>
        new(key, b.Length, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(b)));

    /// <summary>
    /// The first value is a literal key to list, except "" and "short", which select a special case
    /// in the test's switch. The second only explains a failed assertion.
    /// </summary>
    public static TheoryData<string, string> HostileBackups => new()
    {
        { "../x", "a key that climbs out of the folder" },
        { "a/b", "a key with a slash" },
        { "%2e%2e", "an escaped key" },
        { new string('k', 300), "a key of 300 characters" },
        { "a\0b", "a key with a NUL" },
        { "", "a save file that does not parse" },
        { "short", "a file shorter than listed" },
    };

    [Theory]
    [MemberData(nameof(HostileBackups))]
    public void A_hostile_or_broken_backup_changes_nothing_local(string key, string what)
    {
        var save = "{\n  \"UserGold\": 4321\n}\n"u8.ToArray();
        var pic = CloudWorld.Picture(90);
        var files = new List<CloudFile> { Entry(CloudBackup.SaveFileKey, save), Entry("c1_5", pic) };
        // The lambda captures the variable save, not its present value, so the "" case below
        // changes what is handed out simply by assigning it.
        Func<string, byte[]> bytes = k => k == CloudBackup.SaveFileKey ? save : pic;
        switch (key)
        {
            case "":
                save = "{ not a save"u8.ToArray();
                // Listed again with the new length and hash, so the damaged save passes as
                // correctly transferred and only its parsing can fail.
                files[0] = Entry(CloudBackup.SaveFileKey, save);
                break;
            case "short":
                // The entry still lists the full picture while ten bytes arrive.
                bytes = k => k == CloudBackup.SaveFileKey ? save : pic[..10];
                break;
            default:
                // Placed first, ahead of two good entries, so the bad key is the first the restore
                // meets in the list.
                files.Insert(0, Entry(key, pic));
                break;
        }
        using var b = new CloudWorld(() => new ListingCloud(files, bytes));
        var (own, paint) = OwnAquarium(b);
        var message = b.Restore("abcd2345", "Aa1!aaaa");
        Assert.StartsWith("Error code : 4-", message, StringComparison.Ordinal);
        // Taken from a subfolder, "../x" lands in the data folder; taken from the data folder, it
        // lands in the parent. Both places are checked.
        Assert.False(File.Exists(Path.Combine(b.Dir, "x")), what);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(b.Dir)!, "x")), what);
        AssertUntouched(b, own, paint);
    }

    /// <summary>Counts what reaches the network.</summary>
    private sealed class Recorder() : DelegatingHandler(new SocketsHttpHandler())
    {
        public int Sent;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Counted before sending, so a request that fails to connect still shows.
            Interlocked.Increment(ref Sent);
            return base.SendAsync(request, ct);
        }
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("%2e%2e")]
    [InlineData("a\0b")]
    [InlineData("..")]
    public async Task The_client_refuses_bad_keys_before_any_request_or_path(string key)
    {
        var recorder = new Recorder();
        await using var http = new HttpCloudServices("127.0.0.1:9", recorder);
        var dir = Directory.CreateTempSubdirectory("rimbo-embedded-").FullName;
        await using var embedded = new EmbeddedCloudServices(dir, CloudWorld.FastLimits);
        try
        {
            foreach (ICloudServices s in new ICloudServices[] { http, embedded })
            {
                // The zero count below covers this call too: on the HTTP client an anonymous
                // sign-in must finish without a request.
                await s.SignInAnonymouslyAsync();
                Assert.Equal(CloudError.BadKey, (await Assert.ThrowsAsync<CloudException>(() => s.LoadBytesAsync(key))).Code);
                Assert.Equal(CloudError.BadKey, (await Assert.ThrowsAsync<CloudException>(() => s.SaveBytesAsync(key, [1]))).Code);
                Assert.Equal(CloudError.BadKey, (await Assert.ThrowsAsync<CloudException>(() => s.DeleteAsync(key))).Code);
                Assert.Equal(CloudError.BadKey, (await Assert.ThrowsAsync<CloudException>(() => s.SaveDataAsync(key, "v"))).Code);
            }
            Assert.Equal(0, recorder.Sent);
            // A file named after a key would break the prefix rule, while companion files that
            // share the database's name are allowed.
            Assert.All(Directory.GetFiles(dir), f => Assert.StartsWith(EmbeddedCloudServices.DatabaseName, Path.GetFileName(f), StringComparison.Ordinal));
        }
        finally
        {
            // The embedded store is disposed at the end of the method, after this block, so its
            // files may still be open and the delete may fail without failing the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The cases are plain HTTP to a host that is not loopback, a scheme other than HTTP,
    /// credentials inside the address, and no address.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.1:5080")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("https://user:pw@example.org")]
    [InlineData("")]
    public void A_server_address_that_would_send_passwords_in_the_clear_or_is_not_http_is_refused(string server) =>
        Assert.Throws<ArgumentException>(() => HttpCloudServices.ParseServer(server));

    /// <summary>
    /// Without a scheme, loopback hosts get http and other hosts https. The result ends in a slash
    /// even after a path, so a relative URI resolves below that path instead of replacing its last
    /// segment.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("localhost:5080", "http://localhost:5080/")]
    [InlineData("backup.example.org", "https://backup.example.org/")]
    [InlineData("https://backup.example.org/rimbo", "https://backup.example.org/rimbo/")]
    public void Server_addresses_are_read_as_expected(string server, string expected) =>
        Assert.Equal(expected, HttpCloudServices.ParseServer(server).ToString());
}
